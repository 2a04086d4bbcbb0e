namespace Quillmoor.Engine.Render;

/// <summary>
/// How many bytes of pictures may be copied to the GPU in one frame. The first copy of a frame is
/// always allowed, so every picture gets its turn; the rest wait for a later frame (what lies behind
/// them shows meanwhile) instead of stalling this one.
/// </summary>
internal sealed class UploadBudget
{
    private long spent;
    private int taken;

    public UploadBudget(long bytesPerFrame) => BytesPerFrame = bytesPerFrame;

    public long BytesPerFrame { get; set; }
    /// <summary>Copies put off to a later frame, in all.</summary>
    public int Deferred { get; private set; }

    public void BeginFrame() { spent = 0; taken = 0; }

    public bool TryTake(long bytes)
    {
        if (taken > 0 && spent + bytes > BytesPerFrame) { Deferred++; return false; }
        spent += bytes;
        taken++;
        return true;
    }
}
