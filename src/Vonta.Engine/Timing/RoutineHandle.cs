namespace Vonta.Engine.Timing;

/// <summary>A started routine; pass it to <see cref="RoutineRunner.Stop"/> to end it early.</summary>
public sealed class RoutineHandle
{
    internal RoutineHandle(IEnumerator<Wait?> body, string name)
    {
        Stack.Push(body);
        Name = name;
    }

    internal Stack<IEnumerator<Wait?>> Stack { get; } = new();
    internal Wait? Pending { get; set; }
    internal long? FrameWaitBegan { get; set; }

    public string Name { get; }
    public bool IsRunning { get; internal set; } = true;
}
