using System.Numerics;
using com.brenmoor.Common;
using Tarnwick.Engine;

namespace com.brenmoor.MainLogic;

/// <summary>The red-packet bomb on the board: its drop, cancel and recover, its envelope, and its loss.</summary>
public sealed partial class GameContainer
{
    /// <summary>Seconds until a drop is tried again while the level has no emitter.</summary>
    public const float RedPacketDropRetrySeconds = 2f;

    /// <summary>Height above the emitter's centre the bomb starts from.</summary>
    public const float RedPacketDropHeight = 200f;

    /// <summary>Seconds from a red packet's blast to its envelope.</summary>
    public const float RedPacketEnvelopeSeconds = 0.35f;

    private readonly List<Booster> redPacketBombs = new();
    private readonly HashSet<Booster> envelopePending = new();
    private bool redPacketDropPending;

    /// <summary>The red-packet service (none: no red packets).</summary>
    public IRedPacketAccess? RedPacket { get; set; }

    /// <summary>Raised when a red-packet bomb left the board without opening its envelope.</summary>
    public event Action? RedPacketBombLost;

    /// <summary>Raised when a red-packet bomb was dropped (the button's attention animation).</summary>
    public event Action? RedPacketBombDropped;

    /// <summary>Raised when a red packet blasts (the button's animation stops).</summary>
    public event Action? RedPacketBlasted;

    /// <summary>Picks an emitter for the drop.</summary>
    public RandomSource RedPacketRandom { get; set; } = new(17);

    /// <summary>True when any booster on the board is a red packet.</summary>
    public bool IsExistRedPackage()
    {
        foreach (var b in boosters)
        {
            if (b.IsAlive && b.isRedPackage)
            {
                return true;
            }
        }

        return false;
    }

    /// <summary>Every red packet on the board turns plain (the offer went away).</summary>
    public void CancelRedPackage()
    {
        foreach (var b in boosters)
        {
            if (b.IsAlive && b.isRedPackage)
            {
                b.CancelRedPackage();
            }
        }
    }

    /// <summary>Every cancelled red packet turns back (an offer returned).</summary>
    public void RecoverRedPackage()
    {
        foreach (var b in boosters)
        {
            if (b.IsAlive)
            {
                b.RecoverRedPackage();
            }
        }
    }

    /// <summary>
    /// Drops one red-packet bomb from above a random emitter; never a second one, a cancelled one included; with no
    /// emitter yet it tries again in 2 s (one try pending at a time).
    /// </summary>
    public void RedPackageBomb()
    {
        if (IsExistRedPackage() || HasRedPacketBomb())
        {
            return;
        }

        if (emitters.Count == 0 || BoosterLayer == null)
        {
            if (!redPacketDropPending)
            {
                redPacketDropPending = true;
                DelayAction.Invoke(() =>
                {
                    redPacketDropPending = false;
                    if (IsAlive)
                    {
                        RedPackageBomb();
                    }
                }, RedPacketDropRetrySeconds);
            }

            return;
        }

        RedPacketBombDropped?.Invoke();
        var emitter = emitters[RedPacketRandom.Range(0, emitters.Count)];
        var at = EmitterCentreInBoosterLayer(emitter) + new Vector3(0, RedPacketDropHeight, 0);
        var booster = Booster.Generate(0, Booster.Type.Bomb, at, BoosterLayer.Transform);
        if (booster == null)
        {
            RedPacketBombLost?.Invoke();
            guide?.OnRedPacketBombLost(this);
            return;
        }

        redPacketBombs.Add(booster);
        OnBoosterGenerated(booster);
    }

    /// <summary>A red packet's blast: the button's animation stops and the envelope opens a moment later.</summary>
    internal void OnRedPacketBlast(Booster booster)
    {
        if (!redPacketBombs.Contains(booster))
        {
            redPacketBombs.Add(booster);
        }

        envelopePending.Add(booster);
        RedPacketBlasted?.Invoke();
        var service = RedPacket;
        DelayAction.Invoke(() =>
        {
            bool opened;
            try
            {
                opened = service != null && service.GetADHandler(1);
            }
            catch (Exception e)
            {
                LogManager.LogError("red packet: the envelope failed to open: ", e.Message);
                opened = false;
            }

            if (!opened)
            {
                LogManager.LogInfo("red packet: no envelope; the bomb counts as lost");
            }

            ForgetRedPacketBomb(booster, !opened);
        }, RedPacketEnvelopeSeconds);
    }

    /// <summary>Every frame: a red-packet bomb gone without a blast of its own as a red packet (fell off, reset, blasted plain) is lost.</summary>
    private void WatchRedPacketBombs()
    {
        for (var i = redPacketBombs.Count - 1; i >= 0; i--)
        {
            var b = redPacketBombs[i];
            if (!b.IsAlive && !envelopePending.Contains(b))
            {
                ForgetRedPacketBomb(b, true);
            }
        }
    }

    private bool HasRedPacketBomb()
    {
        foreach (var b in redPacketBombs)
        {
            if (b.IsAlive)
            {
                return true;
            }
        }

        return false;
    }

    private void ForgetRedPacketBomb(Booster booster, bool lost)
    {
        if (!redPacketBombs.Remove(booster))
        {
            return;
        }

        envelopePending.Remove(booster);
        if (lost)
        {
            RedPacketBombLost?.Invoke();
            guide?.OnRedPacketBombLost(this);
        }
    }

    private Vector3 EmitterCentreInBoosterLayer(Emitter emitter)
    {
        var world = emitter.Transform.Position;
        var layer = BoosterLayer!.Transform;
        return layer.InverseTransformPoint(world) with { Z = 0 };
    }
}
