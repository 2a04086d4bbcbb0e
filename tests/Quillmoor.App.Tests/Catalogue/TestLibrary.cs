using Microsoft.Data.Sqlite;
using Quillmoor.Backend.Assets;
using Quillmoor.Backend.Storage;
using Quillmoor.ContentPack;
using Quillmoor.Platform;

namespace Quillmoor.App.Tests.Catalogue;

/// <summary>A temporary folder with a data folder and a storage folder of bundles built in the test.</summary>
internal sealed class TestLibrary : IDisposable
{
    public string Root { get; } = Path.Combine(Path.GetTempPath(), "qm-lib-" + Guid.NewGuid().ToString("N"));
    public string DataDir => Path.Combine(Root, "user");
    public string StorageDir => Path.Combine(Root, "content", "storage");
    public string CacheDir => Path.Combine(DataDir, RemoteAssets.CacheFolderName);
    public RecordingPopupSink Popups { get; } = new();

    public TestLibrary()
    {
        Directory.CreateDirectory(StorageDir);
        Directory.CreateDirectory(DataDir);
        // a scope of this test's own, which the first engine it makes takes over
        if (Quillmoor.Engine.ScreenEngine.OfThisFlow == null) AppScope.Open();
        Platform.Popups.Sink = Popups;
    }

    /// <summary>Packs the given assets into one bundle per entry of <paramref name="bundles"/> and writes the catalogue.</summary>
    public AssetCatalogue Publish(params (string Bundle, string Address, AssetKind Kind, byte[] Bytes, string[] Labels)[] assets)
    {
        var b = new Bundler();
        foreach (var a in assets) b.Add(a.Bundle, a.Address, a.Kind, a.Bytes, a.Labels);
        return b.Write(StorageDir);
    }

    /// <summary>A fresh asset system over the published catalogue, as a new start of the app would make it.</summary>
    public RemoteAssetSystem Start(bool initStorage = true)
    {
        var catalogue = AssetCatalogue.FromJson(File.ReadAllText(Path.Combine(StorageDir, RemoteAssets.CatalogueFile)));
        var sys = RemoteAssets.Guard(new RemoteAssetSystem(catalogue, CacheDir));
        RemoteAssets.System = sys;
        FileStorage.DefaultInstance = new FileStorage(StorageDir);
        StorageBridge.Default = new StorageBridge();
        if (initStorage) Quillmoor.Services.StorageManager.Init();
        return sys;
    }

    /// <summary>Builds an SQLite file from statements, returning its bytes.</summary>
    public static byte[] Database(params string[] statements)
    {
        string path = Path.Combine(Path.GetTempPath(), "qm-db-" + Guid.NewGuid().ToString("N") + ".db");
        try
        {
            using (var c = new SqliteConnection(new SqliteConnectionStringBuilder { DataSource = path, Pooling = false }.ToString()))
            {
                c.Open();
                foreach (var s in statements)
                {
                    using var cmd = c.CreateCommand();
                    cmd.CommandText = s;
                    cmd.ExecuteNonQuery();
                }
            }
            return File.ReadAllBytes(path);
        }
        finally { File.Delete(path); }
    }


    public void Dispose()
    {
        Platform.Popups.Sink = new RecordingPopupSink();
        try { Directory.Delete(Root, true); } catch (IOException) { }
    }
}
