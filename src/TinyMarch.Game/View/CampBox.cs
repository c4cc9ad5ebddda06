using System.Globalization;
using System.Text;
using TinyMarch.Game.Army;

namespace TinyMarch.Game.View;

/// <summary>One camp on screen: its disc and tinys projected, and its number badge (null while the number is hidden).</summary>
public readonly record struct CampBox(Camp? Camp, string Name, Faction Faction, bool IsGoal, Rect Rect, Rect? Badge);
