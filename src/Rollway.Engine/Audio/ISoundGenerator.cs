namespace Rollway.Engine.Audio;

/// <summary>
/// A sound made while it plays (a piece of music, an engine): each playing source gets its own instance, which
/// fills stereo frames on demand. Instances are called from the mixer only, one block at a time.
/// </summary>
public interface ISoundGenerator
{
    /// <summary>
    /// Writes up to <c>stereo.Length / 2</c> frames (interleaved left, right, -1..1) at <paramref name="sampleRate"/>
    /// and returns how many it wrote: fewer than asked only when the sound has ended.
    /// </summary>
    int Render(Span<float> stereo, int sampleRate);
}
