namespace TinyMarch.Engine.Platform;

/// <summary>What the engine's parts say when they are used on a thread that has no runtime.</summary>
internal static class RuntimeMissing
{
    public static InvalidOperationException Error() => new("no runtime: create a Runtime or a GameHost first");
}
