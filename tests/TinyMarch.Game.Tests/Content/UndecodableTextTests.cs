using System.Text;
using TinyMarch.Engine.Loop;
using TinyMarch.Engine.Platform;
using TinyMarch.Game.Game;
using TinyMarch.Game.Host;
using TinyMarch.Game.Replays;
using TinyMarch.Game.StageFiles;
using TinyMarch.Game.Util;
using TinyMarch.Game.Tests.Tools;

namespace TinyMarch.Game.Tests.Content;

/// <summary>
/// Every reader of text from outside the game, fed text that does not decode to characters (half a character,
/// bytes that are not UTF-8, text saved as UTF-16, NULs): each refuses it with its usual one-line message naming the
/// file, or reads it when it is text after all (a UTF-8 byte order mark), and none of them throws.
/// </summary>
public sealed class UndecodableTextTests : IDisposable
{
    private readonly ToolSandbox box = new();

    public void Dispose() => box.Dispose();

    /// <summary>A nasty piece of text: how it goes into a JSON string (escaped or as raw bytes), or what it does to the whole file.</summary>
    public enum Nasty
    {
        /// <summary>"\ud800": half of a character, escaped, in a value.</summary>
        LoneSurrogateValue,

        /// <summary>"\udc00": the other half, escaped, in a key.</summary>
        LoneSurrogateKey,

        /// <summary>"\u0000", escaped, in a value.</summary>
        NulEscape,

        /// <summary>A raw NUL byte in a value.</summary>
        NulByte,

        /// <summary>0xC3 0x28: a lead byte with no continuation.</summary>
        InvalidUtf8,

        /// <summary>0xED 0xA0 0x80: half a character encoded as if it were one, which UTF-8 forbids.</summary>
        EncodedSurrogate,

        /// <summary>The whole file as UTF-16 with its byte order mark.</summary>
        Utf16,

        /// <summary>The whole file, well-formed, after a UTF-8 byte order mark: text, and read.</summary>
        Utf8Bom,
    }

    /// <summary>The readers whose text is JSON, where escapes mean characters; the others read lines of words.</summary>
    private static readonly string[] JsonReaders = ["stage", "content-folder", "validate", "layout-camps", "preferences", "progress", "settings"];

    private static readonly string[] TextReaders = ["replay", "sketch"];

    public static TheoryData<string, Nasty> Cases()
    {
        var data = new TheoryData<string, Nasty>();
        foreach (var reader in JsonReaders)
            foreach (var nasty in Enum.GetValues<Nasty>())
                if (reader != "progress" || nasty is Nasty.LoneSurrogateValue or Nasty.LoneSurrogateKey or Nasty.NulEscape)
                    data.Add(reader, nasty);
        foreach (var reader in TextReaders)
            foreach (var nasty in new[] { Nasty.NulByte, Nasty.InvalidUtf8, Nasty.EncodedSurrogate, Nasty.Utf16, Nasty.Utf8Bom })
                data.Add(reader, nasty);
        return data;
    }

    /// <summary><paramref name="json"/> (holding one string value "MARK" and one key "KEY") with the nasty piece put in.</summary>
    private static byte[] Spoil(string json, Nasty nasty)
    {
        string text = nasty switch
        {
            Nasty.LoneSurrogateValue => json.Replace("MARK", "a\\ud800b"),
            Nasty.LoneSurrogateKey => json.Replace("KEY", "\\udc00"),
            Nasty.NulEscape => json.Replace("MARK", "a\\u0000b"),
            _ => json,
        };
        var bytes = Encoding.UTF8.GetBytes(text.Replace("KEY", "key").Replace("MARK", "\u0001"));
        var at = Array.IndexOf(bytes, (byte)1);
        byte[]? raw = nasty switch
        {
            Nasty.NulByte => [0],
            Nasty.InvalidUtf8 => [0xC3, 0x28],
            Nasty.EncodedSurrogate => [0xED, 0xA0, 0x80],
            _ => null,
        };
        if (at >= 0)
            bytes = raw is null
                ? [.. bytes[..at], (byte)'x', .. bytes[(at + 1)..]]
                : [.. bytes[..at], .. raw, .. bytes[(at + 1)..]];
        return nasty switch
        {
            Nasty.Utf16 => [.. Encoding.Unicode.GetPreamble(), .. Encoding.Unicode.GetBytes(Encoding.UTF8.GetString(bytes))],
            Nasty.Utf8Bom => [0xEF, 0xBB, 0xBF, .. bytes],
            _ => bytes,
        };
    }

    /// <summary>The shipped stage with a name to spoil and an extra key (a key the reader does not know, itself refused; spoilt, it must still be said on one line).</summary>
    private string StageText(Nasty nasty)
    {
        var json = File.ReadAllText(Path.Combine(ContentPaths.Stages, ToolSandbox.Shipped + ".json"));
        var name = System.Text.RegularExpressions.Regex.Match(json, "\"name\"\\s*:\\s*\"([^\"]*)\"").Groups[1].Value;
        json = json.Replace($"\"{name}\"", $"\"{name} MARK\"");
        return nasty == Nasty.LoneSurrogateKey ? json.Replace("\"camera\"", "\"KEY\": 1, \"camera\"") : json;
    }

    /// <summary>Writes the spoilt file for <paramref name="reader"/>, reads it as the game or tool does; whether it read, and every line said.</summary>
    private (bool Read, List<string> Said, string Path) ReadWith(string reader, Nasty nasty)
    {
        var said = new List<string>();
        string Write(string name, byte[] bytes)
        {
            var path = Path.Combine(box.Root, name);
            File.WriteAllBytes(path, bytes);
            return path;
        }
        switch (reader)
        {
            case "stage":
            {
                var path = Write("stage.json", Spoil(StageText(nasty), nasty));
                var read = StageFileReader.TryRead(path, out _, out var error);
                if (error is not null)
                    said.Add(error);
                return (read, said, path);
            }
            case "content-folder":
            {
                var path = Path.Combine(box.StageFolder, "01-spoilt.json");
                File.WriteAllBytes(path, Spoil(StageText(nasty), nasty));
                File.Copy(Path.Combine(ContentPaths.Stages, ToolSandbox.Shipped + ".json"), Path.Combine(box.StageFolder, "02-fine.json"));
                using var runtime = new Runtime(new RuntimeOptions { LogToStderr = false });
                var stages = StageLibrary.LoadFolder(box.StageFolder);
                said.AddRange(Log.Entries.Where(e => e.Level != LogLevel.Info).Select(e => e.Message));
                // The good stage beside it plays either way.
                Assert.Contains(stages, s => s.SourcePath.EndsWith("02-fine.json", StringComparison.Ordinal));
                return (stages.Count == 2, said, path);
            }
            case "validate" or "layout-camps":
            {
                var path = Path.Combine(box.StageFolder, "spoilt.json");
                File.WriteAllBytes(path, Spoil(StageText(nasty), nasty));
                var before = File.ReadAllBytes(path);
                var (code, _, err) = ToolSandbox.Run(reader, path);
                said.AddRange(ToolSandbox.Lines(err));
                if (code != 0)
                    Assert.Equal(before, File.ReadAllBytes(path));
                return (code == 0, said, path);
            }
            case "preferences" or "progress":
            {
                string path;
                if (reader == "preferences")
                    path = Write("preferences.json", Spoil("{\"volume\": 40, \"name\": \"MARK\", \"KEY\": 1}", nasty));
                else
                {
                    // The progress is JSON kept in a preference: its escapes are text to the preferences file.
                    var progress = nasty switch
                    {
                        Nasty.LoneSurrogateValue => "{\"won\":[\"One\\ud800\"]}",
                        Nasty.LoneSurrogateKey => "{\"won\":[\"One\"],\"stars\":{\"\\udc00\":3}}",
                        _ => "{\"won\":[\"One\\u0000\"]}",
                    };
                    path = Path.Combine(box.Root, "preferences.json");
                    new JsonFilePreferencesStore(path).Save(new Dictionary<string, object>
                    {
                        [Progress.PreferenceKey + "00"] = progress, [Progress.PreferenceKey + "01"] = progress,
                    });
                }
                using var host = GameHost.Start(new GameHostOptions
                {
                    Stages = [TestStages.Battle("One")], Preferences = new JsonFilePreferencesStore(path), KeepProgress = true, ResumeProgress = true,
                });
                host.StepFrames(2);
                said.AddRange(Log.Entries.Where(e => e.Level != LogLevel.Info).Select(e => e.Message));
                return (said.Count == 0, said, path);
            }
            case "settings":
            {
                var path = Write("settings.json", Spoil("{\"appKey\": \"MARK\", \"KEY\": 1}", nasty));
                using var runtime = new Runtime(new RuntimeOptions { LogToStderr = false });
                var read = GameSettings.TryReadObject(path, out _);
                said.AddRange(Log.Entries.Where(e => e.Level != LogLevel.Info).Select(e => e.Message));
                return (read, said, path);
            }
            case "replay":
            {
                var path = Write("play.rec", Spoil("0.5 key M\n1 key MARKQ\n2 key PageDown\n", nasty));
                var events = ReplayScript.Load(path, said);
                return (said.Count == 0 && events.Count == 3, said, path);
            }
            case "sketch":
            {
                var path = Write("sketch.txt", Spoil("// a sketch MARK\n##\n#.\n", nasty));
                var (code, _, err) = ToolSandbox.Run("make-level", path, Path.Combine(box.Root, "level.png"));
                said.AddRange(ToolSandbox.Lines(err));
                return (code == 0, said, path);
            }
        }
        throw new ArgumentException(reader);
    }

    [Theory]
    [MemberData(nameof(Cases))]
    public void Every_reader_refuses_text_that_does_not_decode_with_one_line_naming_the_file(string reader, Nasty nasty)
    {
        var (read, said, path) = ReadWith(reader, nasty);
        var readable = nasty == Nasty.Utf8Bom || (nasty == Nasty.NulByte && reader == "replay");
        if (readable && reader != "replay")
        {
            Assert.True(read, $"{reader} refused readable text: {string.Join("; ", said)}");
            return;
        }
        if (reader == "replay" && nasty == Nasty.NulByte)
        {
            // A replay is read line by line: the line with the NUL is refused, the others play.
            var line = Assert.Single(said);
            Assert.Contains("line 2", line);
            return;
        }
        Assert.False(read, $"{reader} read what is not text");
        Assert.NotEmpty(said);
        Assert.All(said, s => Assert.DoesNotContain(s, c => c == '\n' || c == '\0' || char.IsSurrogate(c)));
        var name = Path.GetFileName(path);
        Assert.Contains(said, s => s.Contains(name, StringComparison.Ordinal));
    }
}
