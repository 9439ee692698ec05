namespace Korvane.Utils;

public partial class ConditionalVariable<T>
{
    /// <summary>
    /// A value reached through a getter and a setter, so it can stand for a constant, a constant whose
    /// writes are reported elsewhere, or any stored value.
    /// </summary>
    public class Variable
    {
        // Every read-only constant shares this one setter.
        private static readonly Action<T> IgnoreWrite = static _ => { };

        public Func<T> GetFunc;
        public Action<T> SetFunc;

        public Variable(Func<T> getFunc, Action<T> setFunc)
        {
            GetFunc = getFunc;
            SetFunc = setFunc;
        }

        /// <summary>Always reads <paramref name="value"/>; a write goes to <paramref name="setFunc"/> and changes nothing read.</summary>
        public Variable(T value, Action<T> setFunc)
            : this(() => value, setFunc)
        {
        }

        /// <summary>A read-only constant: writes do nothing.</summary>
        public Variable(T value)
            : this(value, IgnoreWrite)
        {
        }

        public T Value
        {
            get => GetFunc();
            set => SetFunc(value);
        }
    }
}
