/*
 * Proves that static accessors such as World.Current, GameEventDispatcher.Instance and
 * DataManager.TableSource answer for the world that is current, not for the process. Each Side
 * builds a host, fills these statics with objects of its own and starts a routine that checks them
 * every frame and notes mismatches in Faults. The two tests step a pair of sides, in turn on one
 * thread or at once on two, and AssertSealed then reads the faults, the ping count and the manager
 * singletons.
 */
using System.Collections;
using System.Runtime.CompilerServices;
using Engine;
using Game;
using Game.Behaviours;
using Game.Core;
using WaitHandle = Game.Core.WaitHandle;
using Game.Scene;
using Game.Shell;

namespace Game.Tests.Core;

/// <summary>Two headless hosts stepped side by side keep their services, events, holders and drag state apart.</summary>
public sealed class SealedWorldTests
{
    private const int Ping = 990_001;

    /// <summary>One host with what "Main" holds; a routine on its helper dispatches a ping on its bus every frame.</summary>
    private sealed class Side
    {
        public readonly HeadlessHost Host = new();
        public readonly GameEventDispatcher Bus;
        public readonly List<string> Faults = new();
        public int Heard, Frames;
        public readonly Func<string, byte[]?> Tables = _ => null;
        /// <summary>
        /// Made without running a constructor, because the object serves as an identity to compare
        /// and its members are not used.
        /// </summary>
        public readonly VunuHolderDecorator Holder = (VunuHolderDecorator)RuntimeHelpers.GetUninitializedObject(typeof(VunuHolderSpecific));
        public readonly VunuRoleItem Dragged = (VunuRoleItem)RuntimeHelpers.GetUninitializedObject(typeof(VunuRoleItem));
        private GameEventDispatcher? _seenByWork;

        public Side()
        {
            Bus = new SceneObject("GameEventDispatcher").AddComponent<GameEventDispatcher>();
            new SceneObject("BehaviourHelper").AddComponent<BehaviourHelper>();
            new SceneObject("WaitHandle").AddComponent<WaitHandle>();
            // Heard goes up when a ping arrives on this side's bus; a ping sent to the other bus
            // would leave this count short and the other too high.
            Bus.addEventListener(Ping, () => Heard++);
            DataManager.TableSource = Tables;
            VunuHolderDecorator.AllHolders.Add(Holder);
            VunuRoleItem.CurHaulOutRole = Dragged;
            Host.Step();
            // The routine runs up to its first yield right here, so Frames and Heard are already 1
            // before a test steps the host.
            BehaviourHelper.StartRoutine(PingEveryFrame());
        }

        private IEnumerator PingEveryFrame()
        {
            while (true)
            {
                Frames++;
                Check();
                GameEventDispatcher.Instance?.dispatchEvent(Ping);
                // work started from a frame runs in the world of that frame
                BackgroundWork.Run(() => _seenByWork = GameEventDispatcher.Instance).Wait();
                // Wait has returned by now, so the field holds what this frame's work saw.
                if (!ReferenceEquals(_seenByWork, Bus)) Faults.Add($"frame {Frames}: background work saw another bus");
                yield return null;
            }
        }

        /// <summary>What this side's code sees; every line is a fault.</summary>
        public void Check()
        {
            if (!ReferenceEquals(World.Current, Host.World)) Faults.Add($"frame {Frames}: another world is current");
            if (!ReferenceEquals(GameEventDispatcher.Instance, Bus)) Faults.Add($"frame {Frames}: another bus");
            if (!ReferenceEquals(DataManager.TableSource, Tables)) Faults.Add($"frame {Frames}: another table source");
            // The pattern matches a list of exactly one holder, so an extra entry from the other
            // side is a fault even if this side's own is present.
            if (VunuHolderDecorator.AllHolders is not [var h] || !ReferenceEquals(h, Holder)) Faults.Add($"frame {Frames}: another holder list");
            if (!ReferenceEquals(VunuRoleItem.CurHaulOutRole, Dragged)) Faults.Add($"frame {Frames}: another dragged role");
        }
    }

    private static void Run(int frames, out Side side)
    {
        // The side is created on the thread that will step it, so set-up and frames share that
        // thread's current world.
        side = new Side();
        side.Host.Step(frames);
    }

    private static void AssertSealed(Side side, Side other, int frames)
    {
        Assert.Empty(side.Faults);
        // the routine's first step runs when it starts, then once a frame
        Assert.Equal(frames + 1, side.Heard);
        // Each manager is read once under either world; one shared instance would make the pair
        // the same object.
        Assert.NotSame(Run(side, () => PlayerManager.Instance), Run(other, () => PlayerManager.Instance));
        Assert.NotSame(Run(side, () => VunuRolesManager.Instance), Run(other, () => VunuRolesManager.Instance));
        Assert.NotSame(Run(side, () => VunuInteractManager.Instance), Run(other, () => VunuInteractManager.Instance));
        // Two reads under one world must agree, or the differences above could come from a new
        // object per read.
        Assert.Same(Run(side, () => PlayerManager.Instance), Run(side, () => PlayerManager.Instance));
    }

    /// <summary>What <paramref name="read"/> gives with the side's world current.</summary>
    private static T Run<T>(Side side, Func<T> read)
    {
        // Has to come before the read, since the singletons are looked up through the current
        // world; it stays current afterwards.
        side.Host.World.MakeCurrent();
        return read();
    }

    [Fact]
    public void HostsSteppedInTurnOnOneThreadKeepTheirOwn()
    {
        // Both sides exist before the first step, so creating b leaves its world current and a's
        // step has to switch back by itself.
        var a = new Side();
        var b = new Side();
        for (var i = 0; i < 20; i++)
        {
            a.Host.Step();
            b.Host.Step();
            // between frames the last host stepped is current
            b.Check();
        }
        // After 20 steps the ping count must be 21, the first one coming from the constructor.
        AssertSealed(a, b, 20);
        AssertSealed(b, a, 20);
    }

    [Fact]
    public void HostsSteppedAtOnceOnTwoThreadsKeepTheirOwn()
    {
        const int frames = 200;
        Side? a = null, b = null;
        var ta = new Thread(() => Run(frames, out a));
        var tb = new Thread(() => Run(frames, out b));
        ta.Start();
        tb.Start();
        // Joining both threads first means the faults and counters are no longer changing when
        // they are read here.
        ta.Join();
        tb.Join();
        Assert.NotNull(a);
        Assert.NotNull(b);
        AssertSealed(a, b, frames);
        AssertSealed(b, a, frames);
    }
}
