using Glix.Engine;

namespace Glix.Framework.Tests.Support;

/// <summary>
/// Stops a runaway loop that logs: the engine log's writer throws once a line containing
/// <c>text</c> has been written <c>limit</c> times. Lines still reach the writer that was there before.
/// </summary>
public sealed class LogTripwire : IDisposable
{
    private readonly TextWriter _previous = EngineLog.Output;

    public LogTripwire(string text, int limit) => EngineLog.Output = new Writer(_previous, text, limit);

    public void Dispose() => EngineLog.Output = _previous;

    private sealed class Writer(TextWriter inner, string text, int limit) : TextWriter
    {
        private int _seen;

        public override System.Text.Encoding Encoding => inner.Encoding;

        public override void Write(char value) => inner.Write(value);

        public override void WriteLine(string? value)
        {
            inner.WriteLine(value);
            if (value is not null && value.Contains(text, StringComparison.Ordinal) && ++_seen >= limit)
                throw new InvalidOperationException($"\"{text}\" logged {_seen} times: a loop that does not end");
        }
    }
}
