namespace Engine.Audio;

/// <summary>
/// Marks the object that hears the scene. The engine plays no positional sound yet, so a listener is only its
/// <see cref="Component.enabled"/> flag; scenes keep one enabled (<see cref="FindAll"/> finds the others).
/// </summary>
public sealed class AudioListener : Component
{
    /// <summary>Every listener among loaded objects, inactive ones included, in hierarchy order.</summary>
    public static AudioListener[] FindAll() =>
        SceneObject.FindAllOfType(typeof(AudioListener), includeInactive: true).Cast<AudioListener>().ToArray();
}
