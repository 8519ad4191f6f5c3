using System.Diagnostics;
using Cindervale.Engine;
using Cindervale.screens;
using Cindervale.Sim.replay;

namespace Cindervale.Desktop.Replay;

/// <summary>Opens a best game of the statistics popup in the replay viewer: a second window of this executable, started directly, never through a shell.</summary>
public static class ReplayOpener
{
    /// <summary>The run file and game number that hold <paramref name="game"/>; null with <paramref name="problem"/> set when none is kept.</summary>
    public static (string file, int game)? Find(string dataDir, BestGame game, out string? problem)
    {
        problem = null;
        if (game.run.Length == 0)
        {
            problem = "This game was played without a recording";
            return null;
        }
        var file = PlayerRecorder.Runs(Path.Combine(dataDir, PlayerRecorder.FolderName))
            .FirstOrDefault(f => Path.GetFileName(f).StartsWith(PlayerRecorder.Prefix + game.run + "-g", StringComparison.Ordinal));
        if (file == null)
        {
            problem = "This game's replay is no longer kept";
            return null;
        }
        try
        {
            var run = PlayerRecording.Load(file);
            int index = run.games.FindIndex(g => g.play == game.play && g.score == game.score);
            if (index >= 0) return (file, index + 1);
            problem = "This game's replay is no longer kept";
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidDataException)
        {
            problem = "This game's replay cannot be read";
            Log.Warning($"ReplayOpener - '{file}': {e.Message}");
        }
        return null;
    }

    /// <summary>Starts the viewer on the game; the problem when it cannot, else null.</summary>
    public static string? Open(string dataDir, BestGame game)
    {
        if (Find(dataDir, game, out var problem) is not { } found) return problem;
        var self = Environment.ProcessPath;
        if (self == null) return "The replay viewer cannot be started here";
        var psi = new ProcessStartInfo(self) { UseShellExecute = false };
        // started as "dotnet Cindervale.Desktop.dll": the host needs the program again
        if (Path.GetFileNameWithoutExtension(self) == "dotnet") psi.ArgumentList.Add(typeof(ReplayOpener).Assembly.Location);
        foreach (var a in new[] { ReplayCommand.Verb, found.file, "--game", found.game.ToString(System.Globalization.CultureInfo.InvariantCulture) })
            psi.ArgumentList.Add(a);
        try
        {
            using var viewer = Process.Start(psi);
            Log.Info($"ReplayOpener - watching game {found.game} of {found.file}");
            return null;
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException)
        {
            Log.Error($"ReplayOpener - cannot start the replay viewer: {e.Message}");
            return "The replay viewer could not be started";
        }
    }
}
