using BenchmarkDotNet.Attributes;
using BusRoute.Engine;
using BusRoute.Engine.Scenes;
using BusRoute.Engine.Storage;

namespace BusRoute.Bench.Micro;

/// <summary>A level's progress written and flushed at the end of the frame, as completing a level does.</summary>
[MemoryDiagnoser]
public class SettingsWriteBench
{
    private EngineHost _host = null!;
    private int _value;

    [GlobalSetup]
    public void Setup()
    {
        var store = new MemorySettingsStore();
        for (int i = 1; i <= 10; i++) store.SetInt("level" + i, 1);
        _host = new EngineHost(new EngineOptions { Settings = store, Scenes = new CodeSceneFactory() });
    }

    [Benchmark(Description = "settings write and flush")]
    public void WriteAndFlush()
    {
        _host.Settings.SetInt("level3", ++_value & 1);
        _host.Settings.Flush();
    }
}
