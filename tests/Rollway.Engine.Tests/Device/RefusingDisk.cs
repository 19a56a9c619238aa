using Rollway.Engine.Device;

namespace Rollway.Engine.Tests.Device;

/// <summary>A disk that refuses every write while <see cref="Refusal"/> is set (full, read-only, no permission), and counts the attempts.</summary>
internal sealed class RefusingDisk : AtomicFile
{
    public Exception? Refusal { get; set; } = new IOException("No space left on device");

    public int Calls { get; private set; }

    public override void Write(string path, ReadOnlySpan<byte> content)
    {
        Calls++;
        if (Refusal != null)
        {
            throw Refusal;
        }

        base.Write(path, content);
    }
}
