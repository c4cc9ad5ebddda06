using TinyMarch.Game.Army;

namespace TinyMarch.Game.Game;

/// <summary>A camp the army can reach, the complete path there and the sum of its corner distances.</summary>
public sealed record CampPathPair(Camp camp, NavMeshPath path, float len);
