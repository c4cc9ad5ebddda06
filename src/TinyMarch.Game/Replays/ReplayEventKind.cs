/*
 * Numbers the replay events; ReplayEvent.Words and ReplayRecorder's ground-to-screen subtraction
 * depend on this order.
 */
using System.Globalization;
using System.Numerics;
using System.Text;

namespace TinyMarch.Game.Replays;

public enum ReplayEventKind
{
    Down,
    Move,
    Up,
    GroundDown,
    GroundMove,
    GroundUp,
    Key,
}
