using Quillmoor.Engine.Diagnostics;

[assembly: CollectionBehavior(DisableTestParallelization = true)]

namespace Quillmoor.Engine.Tests;

/// <summary>A fresh headless host for each test, stepping 1/50 s frames (one physics step a frame); everything reset after.</summary>
public abstract class EngineTestBase : IDisposable
{
    protected EngineTestBase()
    {
        EngineReset.ResetAll();
        Log.ConsoleLevel = LogLevel.Error;
        LogLines = new MemoryLogSink();
        Log.AddSink(LogLines);
        Host = new GameHost(new HostOptions { FixedFrameDelta = 0.02f });
    }

    protected GameHost Host { get; }

    protected MemoryLogSink LogLines { get; }

    protected void Frames(int count)
    {
        for (var i = 0; i < count; i++)
        {
            Host.RunFrame();
        }
    }

    public void Dispose()
    {
        Log.RemoveSink(LogLines);
        EngineReset.ResetAll();
        GC.SuppressFinalize(this);
    }
}
