using System.Numerics;
using Engine;
using Game.Core;
using Game.MiniGames;
using Game.Shell;

namespace Game.Tests.Play;

/// <summary>
/// How the child-like player plays each mini-game stage: what it looks at (the drawn things a child would take
/// for the game's pieces) and what it does with them. Each play goes on while the stage is shown, up to a count
/// of gestures.
/// </summary>
internal sealed class ChildPlays
{
    public const int BOUND_CAR_WASH = 30;
    public const int BOUND_SHELVES = 80;
    public const int BOUND_KEEP_FIT = 400;
    public const int BOUND_ANIMALS = 40;
    public const int BOUND_WATER_RESCUE = 30;
    public const int BOUND_DRESSING = 40;
    public const int BOUND_DRIVING = 20;
    public const int BOUND_HOSING = 60;
    public const int BOUND_FLIGHT = 20;
    public const int BOUND_MOUNTAIN_FIRE = 30;

    private readonly ChildPlayer _p;
    private readonly HeadlessHost _host;
    private UIBase _panel = null!;
    private int _until;

    public ChildPlays(ChildPlayer player, HeadlessHost host)
    {
        _p = player;
        _host = host;
    }

    private GUIModule Gui => ((MonoHandle)GameCore.Instance!.MonoHandle!).GuiModule!;

    /// <summary>True while the stage is on top and gestures are left.</summary>
    private bool Playing => _panel.Alive() && Gui.CurShowPanelID == _panel.WindowID && _p.Gestures < _until;

    public void Play(UIBase panel, int gestures)
    {
        _panel = panel;
        _until = _p.Gestures + gestures;
        try
        {
            switch (panel)
            {
                case UISaveFromWater w: WaterRescue(w); break;
                default: throw new InvalidOperationException("no child's play for " + panel.WindowID);
            }
        }
        finally
        {
            _p.Release();
            _p.Forget();
        }
    }

    /// <summary>
    /// Takes the ring from the hand and drags it onto the swimmer (one still without a ring) nearest the middle of
    /// the screen, following it with the eyes as it drifts, and lets go over it.
    /// </summary>
    private void WaterRescue(UISaveFromWater panel)
    {
        var ring = panel.SceneObject.Find(UISaveFromWater.SWIMRING_PATH)!;
        var middle = new Vector2(Screen.Width, Screen.Height) / 2f;
        var eye = _p.Watch(() => (
            Ring: _p.Drawn(ring),
            Swimmers: (panel.Saves ?? new()).Where(s => _p.Drawn(s.go_swimring) is null)
                .Select(s => (Swimmer: s, Box: _p.Drawn(s.trsDragonbone))).Where(s => s.Box is not null).ToList()));
        while (Playing)
        {
            _p.React();
            var seen = eye.Seen;
            if (seen.Ring is not { } r) continue;
            var onScreen = seen.Swimmers.Where(s => s.Box!.Value.Centre.X is > 80 and < 1840).ToList();
            if (onScreen.Count == 0) continue;
            var target = onScreen.MinBy(s => Vector2.Distance(s.Box!.Value.Centre, middle)).Swimmer;
            _p.Drag(r.Centre, () => eye.Seen.Swimmers.FirstOrDefault(s => s.Swimmer == target).Box?.Centre ?? middle);
        }
    }
}
