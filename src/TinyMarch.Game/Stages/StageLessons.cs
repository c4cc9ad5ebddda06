namespace TinyMarch.Game.Stages;

/// <summary>The teaching lines a stage shows the first time it is played (and again from the pause menu).</summary>
public sealed class StageLessons : Behaviour
{
    public List<TeachLine> lines = new();
}
