using System.Numerics;
using TinyMarch.Game.Content;

namespace TinyMarch.Game.Tests;

/// <summary>Small stage templates built in code for tests that need stages but no particular terrain.</summary>
public static class TestStages
{
    public static StageData Named(string name) => new()
    {
        Name = name,
        SourcePath = $"{name}.json",
        Camera = new CameraData { Position = new Vector3(4, 9, -4.5f), LookAt = new Vector3(4, 0, 2) },
    };

    public static List<StageData> Three() => [Named("One"), Named("Two"), Named("Three")];
}
