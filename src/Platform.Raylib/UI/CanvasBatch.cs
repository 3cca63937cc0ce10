using System.Runtime.InteropServices;
using Raylib_cs;

namespace Clobbix.Window;

/// <summary>
/// The canvases' own vertex batch, with several buffers used in turn. Sharing rlgl's default batch with
/// the 3D pass made the first upload of the canvases wait until the GL had drawn every 3D draw still
/// queued on that buffer: on a software GL the UI's wall time was mostly that wait. Each change between
/// the shape shader and the default one sends the batch and moves on to the next buffer, about ten times a
/// frame, so there are enough buffers that one is not filled again while the GL may still read it.
/// </summary>
internal sealed unsafe class CanvasBatch : IDisposable
{
    private const int Buffers = 16;
    private const int QuadsPerBuffer = 1024;

    private RenderBatch* _batch;

    /// <summary>Makes the batch the one rlgl fills (made on first use, in the window's GL context).</summary>
    public void Activate()
    {
        if (_batch == null)
        {
            _batch = (RenderBatch*)NativeMemory.Alloc((nuint)sizeof(RenderBatch));
            *_batch = Rlgl.LoadRenderBatch(Buffers, QuadsPerBuffer);
        }
        Rlgl.SetRenderBatchActive(_batch); // sends what the default batch held first
    }

    /// <summary>Sends what is batched and gives rlgl back its default batch.</summary>
    public void Deactivate()
    {
        if (_batch == null) return;
        Rlgl.SetRenderBatchActive(null);
    }

    public void Dispose()
    {
        if (_batch == null) return;
        Rlgl.UnloadRenderBatch(*_batch);
        NativeMemory.Free(_batch);
        _batch = null;
    }
}
