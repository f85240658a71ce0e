using Kestrin.Platform;
using Kestrin.Platform.Diagnostics;

namespace Kestrin.Content;

/// <summary>
/// The player's recorded voice lines, read once from the game's asset folder (voice/lines.txt names each clip, its
/// kind and its words). A missing folder or clip leaves that line out; the voice then says less, or nothing.
/// </summary>
public static class VoiceLines
{
    public sealed record Line(AudioClip Clip, string Kind, string Words);

    private static readonly Lazy<IReadOnlyList<Line>> _lines = new(() => Load(Path.Combine(AppContext.BaseDirectory, "assets", "voice")));

    public static IReadOnlyList<Line> All => _lines.Value;

    /// <summary>The lines listed in <paramref name="folder"/>/lines.txt whose clips could be read.</summary>
    public static IReadOnlyList<Line> Load(string folder)
    {
        var list = new List<Line>();
        var index = Path.Combine(folder, "lines.txt");
        string[] rows;
        try
        {
            if (!File.Exists(index)) return list;
            rows = File.ReadAllLines(index);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Log.Write($"The voice lines could not be read: {ex.Message}");
            return list;
        }
        foreach (var row in rows)
        {
            if (row.Length == 0 || row[0] == '#') continue;
            var parts = row.Split('|', 3);
            if (parts.Length < 3) continue;
            var clip = WavFile.Load(Path.Combine(folder, parts[0] + ".wav"), "voice_" + parts[0]);
            if (clip != null) list.Add(new Line(clip, parts[1].Trim(), parts[2].Trim()));
        }
        return list;
    }

    /// <summary>Hands the lines to the voice: pickups and kills by kind, and every line's words for the subtitles.</summary>
    public static void Fill(gc_PlayerDialoguesManager voice, IReadOnlyList<Line> lines)
    {
        foreach (var line in lines)
        {
            if (line.Kind == "pickup") voice.PickupDialoguesList.Add(line.Clip);
            else if (line.Kind == "kills") voice.KillsDialoguesList.Add(line.Clip);
            else continue;
            voice.lineTexts[line.Clip.Name] = line.Words;
        }
    }
}
