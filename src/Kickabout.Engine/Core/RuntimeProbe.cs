namespace Kickabout.Engine;

/// <summary>What a probed piece of work was; see <see cref="IRuntimeProbe"/>.</summary>
public enum ProbePhase
{
    /// <summary>The old scene's objects torn down at a load (the subject is the scene's name).</summary>
    Unload,

    /// <summary>A scene's builder (the subject is the scene's name); the builder may mark its own sections.</summary>
    Build,

    /// <summary>A component's creation and first activation hooks (the subject is the component).</summary>
    Create,

    /// <summary>A component's start hook (the subject is the component).</summary>
    Start,

    /// <summary>A template's clone being built (the subject is the template).</summary>
    Clone,
}

/// <summary>
/// A measuring tool's view of the runtime's work: each probed piece opens with <see cref="Enter"/> and closes with
/// <see cref="Leave"/>, and pieces nest (a start hook that clones a template whose components are created), so a
/// probe that wants each piece's own share subtracts what nested inside it. Null in play, where it costs one check
/// per hook.
/// </summary>
public interface IRuntimeProbe
{
    void Enter();

    void Leave(ProbePhase phase, object subject);

    /// <summary>A builder's section has ended (everything since the last mark or since the build began).</summary>
    void Mark(string section);
}
