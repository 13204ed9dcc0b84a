namespace Vonta.Game.Audio;

/// <summary>
/// One load in flight or done. Completion is delivered on the main thread. Releasing a handle forgets
/// it; the clip it produced stays wherever it was stored, so a released handle never silences a track.
/// </summary>
public sealed class AudioLoadHandle
{
    internal AudioLoadHandle(AudioClipReference reference) => this.reference = reference;

    public AudioClipReference reference { get; }
    public bool IsValid { get; private set; } = true;
    public bool IsDone { get; private set; }
    public AudioClip? Result { get; private set; }
    public Exception? OperationException { get; private set; }

    internal void Complete(AudioClip? result, Exception? error)
    {
        if (!IsValid) return;
        Result = result;
        OperationException = error;
        IsDone = true;
    }

    public void Release()
    {
        IsValid = false;
        Result = null;
    }
}
