namespace Vonta.Desktop.Hosting;

/// <summary>What the window shows: a game or a sample screen. Called once a frame, in this order.</summary>
internal interface IHostedScreen
{
    void Update(float dt, float aspect);
    void Draw2D(int width, int height);
    void Back();
}
