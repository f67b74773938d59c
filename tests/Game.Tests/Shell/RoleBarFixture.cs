using System.Numerics;
using Engine;
using Game;
using Game.Shell;

namespace Game.Tests.Shell;

/// <summary>
/// The in-scene interface shown and set up from the built content (bar filled, headquarters shown, strip
/// hidden), with helpers to run time and drag a finger across the window.
/// </summary>
internal sealed class RoleBarFixture : IDisposable
{
    public readonly InteractFixture Interact = new();
    public readonly UIVunuInteract Ui;
    public readonly List<string> Errors = new();
    private readonly Action<string, string, LogLevel> _hook;

    public RoleBarFixture()
    {
        Ui = Interact.Show();
        Host.Step();
        Assert.True(Ui.IsSetUp);
        _hook = (m, _, l) => { if (l >= LogLevel.Error) Errors.Add(m); };
        Log.MessageReceived += _hook;
    }

    public HeadlessHost Host => Interact.Host;
    public Camera UICamera => Interact.Modules.GuiModule!.UICamera!;

    /// <summary>Presses the switch and lets the slide run to its end.</summary>
    public void PressSwitch(float seconds = 0.6f)
    {
        Ui.BtnSwitchHandle();
        Run(seconds);
    }

    public void Run(float seconds) => Host.Step((int)MathF.Ceiling(seconds * 60));

    public Vector2 ScreenOf(VunuRoleItem item) => RectUtility.WorldToScreenPoint(UICamera, item.rtsObj!.Position);

    /// <summary>A finger pressed at a point and moved in even steps, one frame each.</summary>
    public void Drag(Vector2 from, Vector2 to, int steps, bool press = true, bool release = true)
    {
        if (press)
        {
            Host.Input.Down(0, from);
            Host.Step();
        }
        for (var i = 1; i <= steps; i++)
        {
            Host.Input.Move(0, Vector2.Lerp(from, to, i / (float)steps));
            Host.Step();
        }
        if (!release) return;
        Host.Input.Up(0);
        Host.Step();
    }

    public void Dispose()
    {
        Log.MessageReceived -= _hook;
        VunuRoleItem.ResetShared();
        Interact.Dispose();
    }
}
