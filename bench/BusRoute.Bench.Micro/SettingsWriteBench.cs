using BenchmarkDotNet.Attributes;
using BusRoute.Engine;
using BusRoute.Engine.Platform;
using BusRoute.Engine.Scenes;
using BusRoute.Engine.Storage;

namespace BusRoute.Bench.Micro;

/// <summary>A level's progress written and flushed at the end of the frame, as completing a level does:
/// to the settings file through a temporary file and a rename, and to the store kept in memory.</summary>
[MemoryDiagnoser]
public class SettingsWriteBench
{
    private EngineHost _file = null!, _memory = null!;
    private DirectoryInfo _dir = null!;
    private int _value;

    [GlobalSetup]
    public void Setup()
    {
        _dir = Directory.CreateTempSubdirectory("busroute-settings-bench");
        _file = Host(new FileSettingsStore(_dir.FullName, new MemoryLog()));
        _memory = Host(new MemorySettingsStore());
    }

    private static EngineHost Host(ISettingsStore store)
    {
        var host = new EngineHost(new EngineOptions { Settings = store, Scenes = new CodeSceneFactory() });
        for (int i = 0; i < 10; i++) host.Settings.SetInt("level" + i, 1);
        host.Settings.Flush();
        return host;
    }

    [GlobalCleanup]
    public void Cleanup() => _dir.Delete(true);

    [Benchmark(Description = "settings write and flush to the file")]
    public void ToFile() => WriteAndFlush(_file);

    [Benchmark(Description = "settings write and flush in memory")]
    public void InMemory() => WriteAndFlush(_memory);

    private void WriteAndFlush(EngineHost host)
    {
        host.Settings.SetInt("level3", ++_value & 1);
        host.Settings.Flush();
    }
}
