/*
 * Turns a stage that LargeStage builds in memory into indented JSON, so a terrain of a chosen size
 * can be loaded from disk. Write goes through it in one pass: it builds the stage, picks a camera,
 * then streams camera, terrain, camps and an optional cage, with Vec writing the vectors. The
 * order of calls is the shape of the JSON, so each start call needs its matching end call. A
 * failed write ends as a line on the error stream and the result 1, a finished one as 0.
 */
using System.Numerics;
using System.Text.Json;
using TinyMarch.Game.Stages;

namespace TinyMarch.Bench;

/// <summary>
/// Writes a benchmark stage as a stage file the game reads (`--stage-file`), so that the drawing benchmark can
/// measure a large terrain: the camera is raised over the terrain's middle until the whole of it is in view.
/// </summary>
public static class StageFileWriter
{
    public static int Write(string path, int quadsX, int quadsY)
    {
        var stage = LargeStage.Build(LargeStage.ArmySize, quadsX, quadsY);
        float w = quadsX * LargeStage.Scale, d = quadsY * LargeStage.Scale;
        // Exceeding the standard size on one axis is enough; a stage of that size or smaller keeps
        // the camera LargeStage gave it.
        var full = quadsX > LargeStage.QuadsX || quadsY > LargeStage.QuadsY;
        // Position and target scale with the terrain: w = 100 and d = 200 put the camera at (50,
        // 190, -60), looking at (50, 0, 90).
        var camera = full
            ? new CameraData { Position = new Vector3(w / 2, d * 0.95f, -d * 0.3f), LookAt = new Vector3(w / 2, 0, d * 0.45f), FieldOfView = 62, BackDis = 2, BackHeight = 2 }
            : stage.Camera;
        try
        {
            // An existing file at this path is overwritten, and a failure further on leaves it
            // incomplete.
            using var file = File.Create(path);
            // Declared after the stream, so it is disposed first and flushes its buffered JSON
            // while the stream is still open. That happens inside the try, so a disk that fills up
            // at the last flush is caught too.
            using var json = new Utf8JsonWriter(file, new JsonWriterOptions { Indented = true });
            json.WriteStartObject();
            json.WriteString("name", $"Bench {quadsX}x{quadsY}");
            json.WriteStartObject("camera");
            Vec(json, "position", camera.Position);
            Vec(json, "lookAt", camera.LookAt);
            json.WriteNumber("fieldOfView", camera.FieldOfView);
            json.WriteNumber("backDis", camera.BackDis);
            json.WriteNumber("backHeight", camera.BackHeight);
            json.WriteEndObject();
            json.WriteStartObject("terrain");
            json.WriteNumber("quadNumX", stage.Terrain.QuadNumX);
            json.WriteNumber("quadNumY", stage.Terrain.QuadNumY);
            json.WriteNumber("layerCount", stage.Terrain.LayerCount);
            json.WriteNumber("quadScale", stage.Terrain.QuadScale);
            json.WriteString("globalGridStr", stage.Terrain.GlobalGridStr);
            json.WriteEndObject();
            json.WriteBoolean("canCamFollowTiny", false);
            json.WriteNumber("fingerSize", stage.FingerSize);
            json.WriteStartArray("camps");
            foreach (var c in stage.Camps)
            {
                json.WriteStartObject();
                json.WriteString("name", c.Name);
                Vec(json, "position", c.Position);
                json.WriteString("faction", c.Faction);
                json.WriteBoolean("isStart", c.IsStart);
                json.WriteBoolean("isGoal", c.IsGoal);
                json.WriteNumber("maxRadius", c.MaxRadius);
                json.WriteStartArray("tinys");
                foreach (var t in c.Tinys)
                {
                    json.WriteStartObject();
                    Vec(json, "position", t.Position);
                    json.WriteEndObject();
                }
                json.WriteEndArray();
                json.WriteEndObject();
            }
            json.WriteEndArray();
            // Without a cage the key is left out altogether, not written as null.
            if (stage.Cage is { } cage)
            {
                json.WriteStartObject("cage");
                Vec(json, "position", cage.Position);
                Vec(json, "targetPos", cage.TargetPos);
                json.WriteEndObject();
            }
            json.WriteEndObject();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Console.Error.WriteLine($"cannot write the stage file {path}: {e.Message}");
            return 1;
        }
        Console.WriteLine($"wrote {path}: {quadsX} x {quadsY} quads, {LargeStage.Layers} layers");
        return 0;
    }

    /// <summary>
    /// Writes a vector as a named array [x, y, z]. An object must be open at the call, because the
    /// array is written as a property.
    /// </summary>
    private static void Vec(Utf8JsonWriter json, string name, Vector3 v)
    {
        json.WriteStartArray(name);
        json.WriteNumberValue(v.X);
        json.WriteNumberValue(v.Y);
        json.WriteNumberValue(v.Z);
        json.WriteEndArray();
    }
}
