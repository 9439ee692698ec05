namespace Engine;

/// <summary>
/// Every stage of a frame, in the order the frame loop runs them; the list is closed: a subsystem takes
/// the one stage named after it (<see cref="EngineHost.SetStageWork"/>) and never runs inside a game
/// callback. The four physics-step stages run once per physics step, in this order, and their time is
/// summed over the frame's steps.
/// </summary>
public enum FrameStage
{
    /// <summary>Actions posted from other threads, then the input snapshot.</summary>
    Input,

    /// <summary>Clocks and the physics accumulator (standing still while the application is paused).</summary>
    Time,

    /// <summary>First-frame callbacks of the components that start this frame.</summary>
    FirstFrame,

    /// <summary>Physics-step callbacks of all components.</summary>
    StepCallbacks,

    /// <summary>Routines waiting for a physics step.</summary>
    StepRoutines,

    /// <summary>The soft-body solver, before the rigid world, so soft bodies meet colliders where the callbacks left them.</summary>
    SoftBodies,

    /// <summary>The rigid world's step, transform write-back and contact callbacks.</summary>
    WorldStep,

    /// <summary>Frame callbacks of all components.</summary>
    Frame,

    /// <summary>Routines resumed (every wait but a physics step), in start order.</summary>
    Routines,

    /// <summary>Late-frame callbacks of all components.</summary>
    LateFrame,

    /// <summary>Navigation meshes rebuild once their colliders have settled, and their overlays follow.</summary>
    Navigation,

    /// <summary>UI buttons and drags, before what follows so a click's effects show in the same frame.</summary>
    UIPointer,

    /// <summary>Parent constraints, so followers show the pose their bodies reached this frame.</summary>
    Constraints,

    /// <summary>Animation controllers pose their skeletons (scaled time).</summary>
    Animation,

    /// <summary>Particle emitters simulate (scaled or real time, as each is set).</summary>
    Particles,

    /// <summary>Trails take their objects' new positions and drop their old points.</summary>
    Trails,

    /// <summary>Soft-body skins deform their meshes to their bodies' particles.</summary>
    Skinning,

    /// <summary>UI layout and the UI draw list.</summary>
    UILayout,

    /// <summary>Playing sounds move on by the real frame time.</summary>
    Audio,

    /// <summary>Deferred destructions, a requested scene load, the end of the input frame.</summary>
    Destruction,

    /// <summary>Stored settings written if they changed.</summary>
    Settings,
}
