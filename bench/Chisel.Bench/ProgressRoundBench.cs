using BenchmarkDotNet.Attributes;
using Chisel.Engine;
using Chisel.Game;
using Chisel.Game.Scenes;
using Chisel.Platform.Backend;
using Game.Scripts;

namespace Chisel.Bench;

/// <summary>
/// The round of a won stage against the embedded backend, on a record of all 45 world stages: the
/// stage's record saved and uploaded, the world recount (stored and uploaded), then the inventory
/// read with the star recount; every answer delivered. Baseline: only the serialization of the five
/// saved values that each upload sends.
/// </summary>
[MemoryDiagnoser]
public class ProgressRoundBench
{
    private string _dir = "";
    private DataManager _manager = null!;
    private DataManagerMethods _facade = null!;
    private StageDescription _stage = null!;

    [GlobalSetup]
    public void Setup()
    {
        _dir = Path.Combine(Path.GetTempPath(), "chisel-bench-progress-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(_dir);
        Preferences.Close();
        DataFolder.Path = _dir;
        EngineRuntime.Boot();
        GameSetup.RegisterContent();
        _manager = BootScene.BuildDataManager();
        _facade = _manager.GetComponent<DataManagerMethods>()!;
        EngineRuntime.Step(1f / 30f);
        _manager.Login(SceneNames.TitleScene, "", false);
        for (int i = 0; i < 300 && (_manager.isUpdatingData || GameBackend.Client.PendingCount > 0); i++) EngineRuntime.Step(1f / 30f);
        if (!_manager.loggedIn || _manager.isUpdatingData) throw new InvalidOperationException("The benchmark's login did not finish.");

        foreach (var s in _manager.worldScriptableLevels)
        {
            s.unlocked = true;
            s.completed = true;
            s.stars = 1 + s.stageID % 3;
            s.timeRecord = 30.5f + s.stageID;
            _manager.LevelController.SetData(s);
        }
        if (_manager.PlayerModel.Levels.Count != 45) throw new InvalidOperationException($"Expected a 45-stage record, found {_manager.PlayerModel.Levels.Count}.");
        _stage = _manager.worldScriptableLevels[7];
        WonStageRound();
        Console.WriteLine($"// record: {_manager.PlayerModel.Levels.Count} stages, {_manager.GetTotalStars()} stars; upload {_manager.PlayerModel.GetPlayerSerializedData().Values.Sum(v => v.Length)} characters");
    }

    [Benchmark]
    public void WonStageRound()
    {
        _facade.UpdateLevelData(_stage);
        var client = GameBackend.Client;
        for (int i = 0; i < 20 && client.PendingCount > 0; i++) MainThread.Context.Pump();
        if (client.PendingCount > 0) throw new InvalidOperationException("Backend answers were left undelivered.");
    }

    [Benchmark(Baseline = true)]
    public int SerializeFiveValues() => _manager.PlayerModel.GetPlayerSerializedData().Count;

    [GlobalCleanup]
    public void Cleanup()
    {
        EngineRuntime.Boot();
        Preferences.Close();
        try { Directory.Delete(_dir, true); } catch (IOException) { }
    }
}
