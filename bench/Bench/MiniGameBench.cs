/*
 * Times one frame of play in eight mini-games, one after the other, in a single headless "Main".
 * Show opens a game's panel and lets it settle. Program.MedianMs then repeats Frame, which feeds
 * that frame's input, steps the host and builds the draw list, and Report prints the median. Each
 * panel is disposed before the next is shown, so its cost does not leak into the next figure. The
 * input calls the panels' own handlers directly, so touch routing is not part of the times.
 */
using System.Numerics;
using Engine;
using Game;
using Game.Core;
using Game.MiniGames;
using Game.Shell;

namespace Bench;

/// <summary>
/// "Main" booted headless with the built bundles; each mini-game shown with its record and timed in
/// play, one frame (update and draw-list build) with the player's input of that frame.
/// </summary>
public sealed class MiniGameBench : IBenchmark
{
    public string Name => "minigames";

    public void Run(string[] args)
    {
        var host = BenchWorld.BootMain("fs-bench-minigames");
        var gui = GameCore.Instance!.Modules!.GuiModule!;
        var builder = new DrawListBuilder();

        // The 120 steps run before the panel is handed back, so opening work stays out of the
        // timing. A lone record object becomes a one-element array, while Array.Empty passes as no
        // record.
        T Show<T>(UIPanelID id, params object[] record) where T : UIBase
        {
            gui.ShowPanel(id, record);
            host.Step(120);
            return (T)gui.GetExistedPanel(id)!;
        }
        // Input goes in before the step, so the update of the same frame already sees it.
        void Frame(Action input)
        {
            input();
            host.Step();
            builder.Build(host.World);
        }
        void Report(string game, double ms) =>
            Console.WriteLine(FormattableString.Invariant($"{game} frame in play: {ms:0.000} ms median (target <= 1 ms)"));

        var shelves = Show<UIReorganize>(UIPanelID.Reorganize, new DReorganize());
        var t = 0;
        // The finger's x climbs from 900 to 1099 and jumps back to 900, so the target keeps
        // changing from frame to frame.
        Report("shelves", Program.MedianMs(() => Frame(() => shelves.OnHandDrag(new Vector2(900 + t++ % 200, 500))), runs: 400, warmup: 60));
        gui.ClosePanel(UIPanelID.Reorganize, EUIpanelCloseType.Dispose);

        var gym = Show<UIKeepFit>(UIPanelID.KeepFit, new DKeepFit());
        gym.OnClickMachineHandle(gym.AllMachine[1]);
        host.Step();
        Report("gym", Program.MedianMs(() => Frame(() => gym.OnClickMachineHandle(gym.AllMachine[1])), runs: 400, warmup: 60));
        gui.ClosePanel(UIPanelID.KeepFit, EUIpanelCloseType.Dispose);

        var repair = Show<UIRepair>(UIPanelID.Repair, Array.Empty<object>());
        var wire = repair.Repairs[0];
        var y = 0;
        // The test itself raises y, so the branches read the new value: the first call gives 501,
        // and the height stays within 500 to 520.
        Report("wiring", Program.MedianMs(() => Frame(() =>
            wire.OnDragWithData(wire.img_left!.SceneObject, new PointerEventData { Position = new Vector2(700, 500 + (y++ % 40 < 20 ? y % 20 : 20 - y % 20)) })), runs: 400, warmup: 60));
        gui.ClosePanel(UIPanelID.Repair, EUIpanelCloseType.Dispose);

        var dressing = Show<UISaveHouse>(UIPanelID.SaveHouse, new DSaveHouse());
        var piece = dressing.Clothes![0];
        var d = 0;
        // The drag goes through a static delegate, which must be assigned by the time the panel is
        // up, or the call throws.
        Report("dressing", Program.MedianMs(() => Frame(() =>
            ClothesItem.OnDragHandle!(piece, new PointerEventData { Position = new Vector2(400 + d++ % 300, 600) })), runs: 400, warmup: 60));
        gui.ClosePanel(UIPanelID.SaveHouse, EUIpanelCloseType.Dispose);

        // the cannon swept to and fro across the house's fires, the jet and the fires burning
        var hosing = Show<UISaveHouse_Outfire>(UIPanelID.SaveHouse_Outfire, new DSaveHouseOutfire { OutfireId = 3 });
        var pivot = hosing.PumpRootPivotScreenPos;
        var h = 0;
        // As with the wiring, h is raised inside the test: the first offset is 200 + 1 * 4 = 204,
        // and it stays between 200 and 440 above the pivot read at the start.
        Report("hosing", Program.MedianMs(() => Frame(() =>
            hosing.OnDragPump(pivot + new Vector2(300, 200 + (h++ % 120 < 60 ? h % 60 : 60 - h % 60) * 4))), runs: 400, warmup: 60));
        gui.ClosePanel(UIPanelID.SaveHouse_Outfire, EUIpanelCloseType.Dispose);

        var wash = Show<UICarWash>(UIPanelID.CarWash, new DCarWash());
        var x = 0;
        Report("car wash", Program.MedianMs(() => Frame(() => wash.OnHoseDrag(new Vector2(700 + x++ % 400, 300))), runs: 400, warmup: 60));
        gui.ClosePanel(UIPanelID.CarWash, EUIpanelCloseType.Dispose);

        // a bar handed over and held by the finger, the animal waiting up the tree
        var animals = Show<UISaveAnimals>(UIPanelID.SaveAnimals, new DSaveAnimals());
        var b = 0;
        // With no current item the whole call is skipped, b included, and the frame is timed
        // without input.
        Report("animal rescue", Program.MedianMs(() => Frame(() => animals.curOpItem?.OnDrag(new Vector2(900 + b++ % 300, 600))), runs: 400, warmup: 60));
        gui.ClosePanel(UIPanelID.SaveAnimals, EUIpanelCloseType.Dispose);

        // three swimmers drifting while the finger holds the ring
        var water = Show<UISaveFromWater>(UIPanelID.SaveFromWater, new DSaveFromWater());
        var r = 0;
        Report("water rescue", Program.MedianMs(() => Frame(() => water.OnDragSwimring(new Vector2(600 + r++ % 300, 500))), runs: 400, warmup: 60));
    }
}
