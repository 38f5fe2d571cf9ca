using System.CommandLine;
using System.Diagnostics;
using System.Globalization;
using System.Text.Json;
using Plummet.Engine.Files;
using Plummet.Engine.Logging;
using Plummet.Engine.Settings;

namespace Plummet.Authoring;

/// <summary>
/// The <c>stress-settings</c> verb: several processes save one settings file as fast as they can, each
/// its own key, while this one keeps reading it. It passes when every read found a whole settings file,
/// every key holds its writer's last value, no file was set aside and no writer reported a problem.
/// </summary>
public static class SettingsStress
{
    public static Command Command(TextWriter output, TextWriter error)
    {
        var processes = new Option<int>("--processes") { Description = "How many processes save at once.", DefaultValueFactory = _ => 4 };
        var saves = new Option<int>("--saves") { Description = "How many saves each process makes.", DefaultValueFactory = _ => 500 };
        var file = new Option<string?>("--file") { Description = "The settings file to stress; a fresh one in the temporary folder when not given." };
        var writer = new Option<string?>("--writer") { Description = "Run as one of the writers, saving this key.", Hidden = true };
        var command = new Command("stress-settings", "Let several processes save one settings file at once and check that nothing is lost.") { processes, saves, file, writer };
        command.SetAction(p =>
        {
            int n = p.GetValue(processes), count = p.GetValue(saves);
            if (n < 1 || count < 1)
            {
                error.WriteLine("error: --processes and --saves must be 1 or more.");
                return AuthoringTool.UsageError;
            }
            if (p.GetValue(writer) is { } key) return Write(p.GetValue(file)!, key, count, error);
            return Run(n, count, p.GetValue(file), output, error);
        });
        return command;
    }

    private static int Write(string file, string key, int saves, TextWriter error)
    {
        var log = new Log();
        var capture = log.Capture();
        var store = new SettingsStore(file, log);
        for (int i = 1; i <= saves; i++) store.Set(key, i);
        foreach (var line in capture.Lines.Where(l => l.Level >= LogLevel.Warning)) error.WriteLine($"{key}: {line.Text}");
        return capture.Lines.Any(l => l.Level >= LogLevel.Warning) ? AuthoringTool.ProblemsFound : AuthoringTool.Success;
    }

    private static int Run(int processes, int saves, string? file, TextWriter output, TextWriter error)
    {
        string folder = file is null ? Directory.CreateTempSubdirectory("plummet-stress-").FullName : Path.GetDirectoryName(Path.GetFullPath(file))!;
        file = file is null ? Path.Combine(folder, "settings.json") : Path.GetFullPath(file);
        var clock = Stopwatch.StartNew();
        var writers = new List<Process>();
        for (int k = 0; k < processes; k++) writers.Add(StartWriter(file, $"writer{k}", saves));
        var problemTexts = writers.ConvertAll(w => w.StandardError.ReadToEndAsync());
        int reads = 0, broken = 0;
        while (writers.Exists(w => !w.HasExited))
        {
            var read = SafeFile.ReadAllBytes(file, 1 << 20);
            if (read.Status == FileReadStatus.Missing) continue;
            reads++;
            if (!read.Succeeded || !IsSettings(read.Bytes!)) broken++;
        }
        bool ok = broken == 0;
        for (int k = 0; k < writers.Count; k++)
        {
            var w = writers[k];
            w.WaitForExit();
            string problems = problemTexts[k].GetAwaiter().GetResult();
            if (w.ExitCode != 0 || problems.Length > 0)
            {
                ok = false;
                error.Write(problems.Length > 0 ? problems : $"a writer ended with exit code {w.ExitCode}\n");
            }
        }
        var final = new SettingsStore(file, new Log());
        int lost = Enumerable.Range(0, processes).Count(k => final.Get($"writer{k}", 0) != saves);
        int setAside = Directory.GetFiles(folder, Path.GetFileName(file) + ".damaged*").Length;
        ok &= lost == 0 && setAside == 0;
        output.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"stress-settings: {(ok ? "passed" : "FAILED")} processes={processes} saves={saves} reads={reads} broken-reads={broken} keys-lost={lost} set-aside={setAside} seconds={clock.Elapsed.TotalSeconds:0.0} file={file}"));
        return ok ? AuthoringTool.Success : AuthoringTool.ProblemsFound;
    }

    private static bool IsSettings(byte[] utf8)
    {
        try
        {
            using var doc = JsonDocument.Parse(utf8);
            return doc.RootElement.ValueKind == JsonValueKind.Object;
        }
        catch (JsonException)
        {
            return false;
        }
    }

    /// <summary>Another run of this tool, as a writer; through the same host that runs this one.</summary>
    private static Process StartWriter(string file, string key, int saves)
    {
        string tool = typeof(SettingsStress).Assembly.Location;
        string? host = Environment.ProcessPath;
        if (host is null || !Path.GetFileNameWithoutExtension(host).Equals("dotnet", StringComparison.OrdinalIgnoreCase))
            host = Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") ?? "dotnet";
        var start = new ProcessStartInfo(host) { RedirectStandardError = true, UseShellExecute = false };
        foreach (string a in (string[])["exec", tool, "stress-settings", "--writer", key, "--saves", saves.ToString(CultureInfo.InvariantCulture), "--file", file])
            start.ArgumentList.Add(a);
        return Process.Start(start) ?? throw new InvalidOperationException("a writer process could not be started");
    }
}
