using Tarnwick.Engine.Raylib;

namespace Tarnwick.Engine.Raylib.Tests;

/// <summary>A test that needs a real window; skipped, with the reason, where no display can be reached.</summary>
public sealed class WindowFactAttribute : FactAttribute
{
    static readonly string? problem = DisplayCheck.Problem();

    public WindowFactAttribute()
    {
        if (problem is not null) Skip = problem;
    }
}

/// <summary>Window tests share one native window (opening one per test costs time and native state) and run one at a time.</summary>
[CollectionDefinition("Window", DisableParallelization = true)]
public sealed class WindowCollection : ICollectionFixture<WindowFixture>;

public sealed class WindowFixture : IDisposable
{
    WindowHost? host;

    /// <summary>The shared window, opened on first use.</summary>
    public WindowHost Host
    {
        get
        {
            if (host is null)
            {
                host = new WindowHost(new WindowOptions { Title = "Tarnwick tests", TargetFps = -1, VSync = false, Msaa = false });
                host.Open();
            }
            return host;
        }
    }

    public void Dispose() => host?.Close();
}
