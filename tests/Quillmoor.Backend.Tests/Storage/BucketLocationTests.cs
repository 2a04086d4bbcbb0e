using Quillmoor.Backend.Storage;

namespace Quillmoor.Backend.Tests.Storage;

public class BucketLocationTests
{
    /// <summary>
    /// The sibling case needs a comparison at a folder boundary: {root}-sibling/a.bundle begins
    /// with the same characters as the root but lies outside it.
    /// </summary>
    [Theory]
    [InlineData("gs://quillmoor-library/bundles/a.bundle", true)]
    [InlineData("gs://quillmoor-library/bundles/a%20b.bundle", true)]
    [InlineData("{root}/bundles/a.bundle", true)]
    [InlineData("file://{root}/bundles/a.bundle", true)]
    [InlineData("gs://other-bucket/bundles/a.bundle", false)]
    [InlineData("gs://quillmoor-library/../outside.bundle", false)]
    [InlineData("gs://quillmoor-library/%2E%2E/outside.bundle", false)]
    [InlineData("gs://quillmoor-library/", false)]
    [InlineData("{root}/../outside.bundle", false)]
    [InlineData("{root}-sibling/a.bundle", false)]
    [InlineData("file://{root}/../outside.bundle", false)]
    [InlineData("file://otherhost{root}/bundles/a.bundle", false)]
    [InlineData("/etc/passwd", false)]
    [InlineData("https://example.org/a.bundle", false)]
    [InlineData("bundles/a.bundle", false)]
    [InlineData("", false)]
    public void Only_locations_inside_the_bucket_are_accepted(string location, bool accepted)
    {
        string root = Path.Combine(Path.GetTempPath(), "qm-bucket-" + Guid.NewGuid().ToString("N"));
        var storage = new FileStorage(root);
        string loc = location.Replace("{root}", root);
        Assert.Equal(accepted, storage.ContainsLocation(loc, out string? why));
        // A reason is given exactly when the location is refused.
        Assert.Equal(accepted, why == null);
        if (location.StartsWith("gs://"))
            Assert.Equal(accepted, FileStorage.IsCleanStorageUrl(loc, FileStorage.DefaultBucket));
    }
}
