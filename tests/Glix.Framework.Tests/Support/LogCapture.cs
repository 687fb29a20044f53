using System.Text;
using Glix.Engine;

namespace Glix.Framework.Tests.Support;

/// <summary>Collects what the engine log writes while it lives; the lines are "[I] text", "[W] text" or "[E] text".</summary>
public sealed class LogCapture : IDisposable
{
    private readonly TextWriter _previous = EngineLog.Output;
    private readonly StringBuilder _text = new();

    public LogCapture() => EngineLog.Output = new StringWriter(_text);

    public string Text => _text.ToString();

    /// <summary>The lines written so far (an exception's stack lines included).</summary>
    public string[] Lines => Text.Split('\n', StringSplitOptions.RemoveEmptyEntries);

    public void Dispose() => EngineLog.Output = _previous;
}
