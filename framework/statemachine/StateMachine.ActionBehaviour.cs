/*
 * Builds a state's behaviour from delegates instead of a subclass: the owning state's start, stop
 * and update each run the matching callback, and a null one is skipped.
 */
namespace Korvane.StateMachine;

public partial class StateMachine
{
    /// <summary>A behaviour made of three optional callbacks; any of them may be null.</summary>
    public class ActionBehaviour : Behaviour
    {
        private Action? onEnable;
        private Action? onDisable;
        private Action? onUpdate;

        public ActionBehaviour()
        {
        }

        public ActionBehaviour(Action? onEnable, Action? onDisable, Action? onUpdate)
        {
            this.onEnable = onEnable;
            this.onDisable = onDisable;
            this.onUpdate = onUpdate;
        }

        /// <summary>
        /// Read at each call, so a callback assigned while the state is current first runs at its
        /// next start.
        /// </summary>
        public Action? OnEnable
        {
            get => onEnable;
            set => onEnable = value;
        }

        public Action? OnDisable
        {
            get => onDisable;
            set => onDisable = value;
        }

        public Action? OnUpdate
        {
            get => onUpdate;
            set => onUpdate = value;
        }

        public override void Enable()
        {
            base.Enable();
            // Enabled is already true here, but the state enables its transitions' events only
            // after this returns.
            onEnable?.Invoke();
        }

        public override void Disable()
        {
            base.Disable();
            // Runs with Enabled already false, before the state disables its events.
            onDisable?.Invoke();
        }

        /// <summary>Runs the update callback whatever <see cref="Behaviour.Enabled"/> says.</summary>
        public override void Update() => onUpdate?.Invoke();
    }
}
