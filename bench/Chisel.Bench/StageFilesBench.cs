using BenchmarkDotNet.Attributes;
using Chisel.Engine;
using Game.Scripts;

namespace Chisel.Bench;

/// <summary>
/// Reading the shipped stage and world files as the data manager does at boot: every world stage
/// under "Stages/Worlds" (45), every daily stage (10) and the world assets (3) beside the world
/// stages, each a fresh instance (the resource cache is emptied first). Baseline: only reading the
/// files' text, the floor of any way of loading them. The set-up prints a digest of what was read,
/// so runs of different builds can be compared for the same results.
/// </summary>
[MemoryDiagnoser]
public class StageFilesBench
{
    private string[] _files = Array.Empty<string>();

    [GlobalSetup]
    public void Setup()
    {
        _files = Directory.EnumerateFiles(Path.Combine(Resources.ContentRoot, "Stages"), "*.json", SearchOption.AllDirectories)
            .Where(f => !f.Contains("Tutorial", StringComparison.Ordinal)).ToArray();
        var (stages, dailies, worlds) = LoadAll();
        if (stages.Count != 45 || dailies.Count != 10 || worlds.Count != 3)
            throw new InvalidOperationException($"Expected 45 world stages, 10 dailies and 3 worlds; read {stages.Count}, {dailies.Count} and {worlds.Count}.");
        var text = string.Join("\n", stages.Concat(dailies).Select(s => s.AssetName + Json.ToJson(s)).Concat(worlds.Select(w => w.AssetName + Json.ToJson(w))));
        var digest = Convert.ToHexString(System.Security.Cryptography.SHA256.HashData(System.Text.Encoding.UTF8.GetBytes(text)))[..16];
        Console.WriteLine($"// read {stages.Count} world stages, {dailies.Count} dailies, {worlds.Count} worlds; digest {digest}");
    }

    private static (List<StageDescription>, List<StageDescription>, List<WorldDescription>) LoadAll()
    {
        Resources.ClearCache();
        var stages = WorldDescription.LoadAllOfKind<StageDescription>(DataManager.WorldsFolder);
        var dailies = WorldDescription.LoadAllOfKind<StageDescription>(DataManager.DailiesFolder);
        var worlds = WorldDescription.LoadAllOfKind<WorldDescription>(DataManager.WorldsFolder);
        return (stages, dailies, worlds);
    }

    [Benchmark(Baseline = true)]
    public int ReadFileTexts()
    {
        int n = 0;
        foreach (var f in _files) n += File.ReadAllText(f).Length;
        return n;
    }

    [Benchmark]
    public int LoadBootAssets()
    {
        var (stages, dailies, worlds) = LoadAll();
        return stages.Count + dailies.Count + worlds.Count;
    }
}
