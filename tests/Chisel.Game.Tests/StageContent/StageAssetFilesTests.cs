using Chisel.Engine;
using Chisel.Engine.Testing;
using Game.Scripts;

namespace Chisel.Game.Tests.StageContent;

/// <summary>The stage and world files read once per folder, on demand or ahead on worker threads.</summary>
public sealed class StageAssetFilesTests : IDisposable
{
    private readonly HeadlessEngine _engine = new();
    private readonly string _shipped = Resources.ContentRoot;
    // A start elsewhere than the boot scene reads the files ahead and leaves the backend alone.
    private static readonly LaunchOptions FilesOnly = new() { StartScene = SceneNames.WorldSelect };

    public void Dispose()
    {
        Resources.ContentRoot = _shipped;
        _engine.Dispose();
    }

    [Theory]
    [InlineData(null, true)]
    [InlineData(SceneNames.WorldSelect, false)]
    public void Only_a_start_at_the_boot_scene_opens_the_backend_ahead(string? scene, bool opened)
    {
        Chisel.Game.GameSetup.ReadAhead(new LaunchOptions { StartScene = scene });
        var service = Chisel.Platform.Backend.GameBackend.Client.Service;
        for (int i = 0; i < 300 && opened && !service.IsOpen; i++) Thread.Sleep(10);
        Assert.Equal(opened, service.IsOpen);
        Assert.Equal(opened, File.Exists(Path.Combine(_engine.DataDir, Chisel.Platform.Backend.GameBackend.DatabaseFileName)));
    }

    private static string Plain<T>(IEnumerable<T> assets) where T : DataAsset =>
        string.Join("\n", assets.Select(a => a.ResourcePath + " " + a.AssetName + " " + Json.ToJson(a)));

    // What the files hold, read one by one straight into their types.
    private string Expected<T>(string folder, Func<string, bool> isKind) where T : DataAsset =>
        string.Join("\n", Directory.EnumerateFiles(Path.Combine(_shipped, folder), "*.json", SearchOption.AllDirectories)
            .OrderBy(f => f, StringComparer.Ordinal)
            .Select(f => (file: f, text: File.ReadAllText(f)))
            .Where(x => isKind(x.text))
            .Select(x =>
            {
                var path = Path.GetRelativePath(_shipped, x.file).Replace('\\', '/')[..^5];
                var asset = Json.FromJson<T>(x.text);
                return path + " " + Path.GetFileNameWithoutExtension(x.file) + " " + Json.ToJson(asset);
            }));

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void The_boot_assets_are_the_files_as_they_stand_whether_read_ahead_or_not(bool ahead)
    {
        if (ahead) Chisel.Game.GameSetup.ReadAhead(FilesOnly);
        var stages = WorldDescription.LoadAllOfKind<StageDescription>(DataManager.WorldsFolder);
        var dailies = WorldDescription.LoadAllOfKind<StageDescription>(DataManager.DailiesFolder);
        var worlds = WorldDescription.LoadAllOfKind<WorldDescription>(DataManager.WorldsFolder);

        Assert.Equal((45, 10, 3), (stages.Count, dailies.Count, worlds.Count));
        Assert.Equal(Expected<StageDescription>(DataManager.WorldsFolder, StageDescription.IsStageJson), Plain(stages));
        Assert.Equal(Expected<StageDescription>(DataManager.DailiesFolder, StageDescription.IsStageJson), Plain(dailies));
        Assert.Equal(Expected<WorldDescription>(DataManager.WorldsFolder, WorldDescription.IsWorldJson), Plain(worlds));
        // One shared instance per asset, whichever way it is asked for.
        Assert.Same(stages[0], Resources.Load<StageDescription>(stages[0].ResourcePath));
        Assert.Same(worlds[2], Resources.Load<WorldDescription>(worlds[2].ResourcePath));
        Assert.Equal(stages.Take(15), WorldDescription.LoadAllOfKind<StageDescription>(DataManager.WorldsFolder + "/World1"));
        Assert.DoesNotContain(_engine.Logs.Entries, e => e.Level != LogLevel.Info);
    }

    [Fact]
    public void An_asset_loaded_before_its_folder_is_the_one_the_folder_gives()
    {
        var first = Resources.Load<StageDescription>("Stages/Worlds/World1/Stage01_SugarCubes")!;
        first.stars = 3;
        var stages = WorldDescription.LoadAllOfKind<StageDescription>(DataManager.WorldsFolder);
        Assert.Same(first, stages[0]);
    }

    [Fact]
    public void Files_are_read_again_once_the_resource_cache_is_emptied_and_a_read_ahead_of_another_content_folder_is_not_used()
    {
        string root = Path.Combine(_engine.DataDir, "content");
        string worlds = Path.Combine(root, "Stages", "Worlds");
        Directory.CreateDirectory(worlds);
        string world(int stars) => $"{{\"hubID\":1,\"hubName\":\"World1\",\"ambientName\":\"W\",\"starsToUnlock\":{stars}}}";
        File.WriteAllText(Path.Combine(worlds, "W1.json"), world(5));

        Chisel.Game.GameSetup.ReadAhead(FilesOnly); // of the shipped content: never taken for the new folder
        Resources.ContentRoot = root;
        Assert.Equal(5, Assert.Single(WorldDescription.LoadAllOfKind<WorldDescription>(DataManager.WorldsFolder)).starsToUnlock);

        File.WriteAllText(Path.Combine(worlds, "W1.json"), world(9));
        Assert.Equal(5, Assert.Single(WorldDescription.LoadAllOfKind<WorldDescription>(DataManager.WorldsFolder)).starsToUnlock);
        Resources.ClearCache();
        Assert.Equal(9, Assert.Single(WorldDescription.LoadAllOfKind<WorldDescription>(DataManager.WorldsFolder)).starsToUnlock);
    }

    [Theory]
    [InlineData("{\"StageSize\":{\"x\":1,\"y\":1,\"z\":1},\"BelongsToObject\":[]}", StageAssetFiles.Kind.Stage, null)]
    [InlineData("{\"hubID\":1,\"hubName\":\"World1\"}", StageAssetFiles.Kind.World, null)]
    [InlineData("{\"hubID\":1,\"StageSize\":{\"x\":1,\"y\":1,\"z\":1}}", StageAssetFiles.Kind.None, null)]
    [InlineData("/* a note */ {\"a\":[1,{\"hubID\":1,\"hubName\":\"x\"}]}", StageAssetFiles.Kind.None, null)]
    [InlineData("[1,2]", StageAssetFiles.Kind.None, "it is not a JSON object")]
    [InlineData("{\"StageSize\":", StageAssetFiles.Kind.None, "Unexpected end")]
    [InlineData("{\"hubID\":1,\"hubName\":\"W\"} {}", StageAssetFiles.Kind.None, "Additional text")]
    public void A_file_is_told_by_its_top_level_members_and_a_broken_one_says_why(string text, StageAssetFiles.Kind kind, string? why)
    {
        Assert.Equal(kind, StageAssetFiles.KindOf(text, out var error));
        if (why == null) Assert.Null(error);
        else Assert.Contains(why, error);
    }
}
