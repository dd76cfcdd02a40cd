// Renders every test scene once (one window, one child process) for the visual tests to probe.
using System.Numerics;
using System.Text.Json;

using Pruebas.Visual;

namespace Engine.Tests.Raylib;

public sealed class SceneRenders : IDisposable
{
    /// <summary>
    /// The random part of the name gives each instance its own folder, so parallel runs do not mix
    /// pictures.
    /// </summary>
    public string Folder { get; } = Path.Combine(Path.GetTempPath(), "engine-scenes-" + Guid.NewGuid().ToString("N"));
    /// <summary>
    /// Started by the first Get and shared by later ones. Lazy also caches an exception from its
    /// factory, so after a failed run each Get reports that failure without starting another
    /// process.
    /// </summary>
    readonly Lazy<string> run;

    public SceneRenders()
    {
        run = new Lazy<string>(() =>
        {
            var (code, output) = VisualRun.Dotnet(VisualRun.Output("tests/Engine.Scenes", "Engine.Scenes"), Path.GetTempPath(), [Folder]);
            Assert.True(code == 0, $"the scene runner failed ({code}):\n{output}");
            return output;
        });
    }

    public sealed record Shot(Png Image, Dictionary<string, Vector2> Points, Dictionary<string, string> Values);

    public Shot Get(string scene)
    {
        // Forces the run before any file is read; without it the folder would still be empty or
        // absent.
        _ = run.Value;
        var img = Png.Read(Path.Combine(Folder, scene + ".png"));
        using var json = JsonDocument.Parse(File.ReadAllText(Path.Combine(Folder, scene + ".json")));
        var points = new Dictionary<string, Vector2>();
        foreach (var p in json.RootElement.GetProperty("points").EnumerateObject())
            points[p.Name] = new Vector2(p.Value[0].GetSingle(), p.Value[1].GetSingle());
        var values = new Dictionary<string, string>();
        foreach (var v in json.RootElement.GetProperty("values").EnumerateObject()) values[v.Name] = v.Value.GetString()!;
        return new Shot(img, points, values);
    }

    public void Dispose()
    {
        // The catch also covers a folder that does not exist, as when no test asked for a scene,
        // because DirectoryNotFoundException is an IOException.
        try { Directory.Delete(Folder, recursive: true); } catch (IOException) { }
    }
}
