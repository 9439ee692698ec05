using Engine;

namespace Korvane;

/// <summary>
/// Typed values that live in the engine's stored settings under a key, with a default for a missing
/// key. Nothing is cached: every read and write goes to the store, and the key and the default are
/// asked for again each time, so they may depend on state that changes later.
/// </summary>
public static class PlayerPrefPersistent
{
    /// <summary>A value kept in stored settings; <see cref="Value"/> reads and writes through at once.</summary>
    public abstract class PersitstentValue<T>
    {
        protected Func<string> getKey;
        protected Func<T> getDefaultValue;

        protected PersitstentValue(string key, T defaultValue)
            : this(() => key, () => defaultValue)
        {
        }

        protected PersitstentValue(string key, Func<T> getDefaultValue)
            : this(() => key, getDefaultValue)
        {
        }

        protected PersitstentValue(Func<string> getKey, T defaultValue)
            : this(getKey, () => defaultValue)
        {
        }

        protected PersitstentValue(Func<string> getKey, Func<T> getDefaultValue)
        {
            this.getKey = getKey;
            this.getDefaultValue = getDefaultValue;
        }

        /// <summary>The stored value, or the default while the key is absent.</summary>
        public T Value
        {
            get => GetValue();
            set => SetValue(value);
        }

        public abstract void SetValue(T value);

        public abstract T GetValue();
    }

    /// <summary>A 32-bit integer in stored settings.</summary>
    public class Int : PersitstentValue<int>
    {
        public Int(string key, int defaultValue) : base(key, defaultValue) { }

        public Int(string key, Func<int> getDefaultValue) : base(key, getDefaultValue) { }

        public Int(Func<string> getKey, int defaultValue) : base(getKey, defaultValue) { }

        public Int(Func<string> getKey, Func<int> getDefaultValue) : base(getKey, getDefaultValue) { }

        public override void SetValue(int value) => StoredSettings.SetInt(getKey(), value);

        public override int GetValue()
        {
            string key = getKey();
            return StoredSettings.GetInt(key, getDefaultValue());
        }
    }

    /// <summary>A 32-bit float in stored settings.</summary>
    public class Float : PersitstentValue<float>
    {
        public Float(string key, float defaultValue) : base(key, defaultValue) { }

        public Float(string key, Func<float> getDefaultValue) : base(key, getDefaultValue) { }

        public Float(Func<string> getKey, float defaultValue) : base(getKey, defaultValue) { }

        public Float(Func<string> getKey, Func<float> getDefaultValue) : base(getKey, getDefaultValue) { }

        public override void SetValue(float value) => StoredSettings.SetFloat(getKey(), value);

        public override float GetValue()
        {
            string key = getKey();
            return StoredSettings.GetFloat(key, getDefaultValue());
        }
    }

    /// <summary>A string in stored settings.</summary>
    public class String : PersitstentValue<string>
    {
        public String(string key, string defaultValue) : base(key, defaultValue) { }

        public String(string key, Func<string> getDefaultValue) : base(key, getDefaultValue) { }

        public String(Func<string> getKey, string defaultValue) : base(getKey, defaultValue) { }

        public String(Func<string> getKey, Func<string> getDefaultValue) : base(getKey, getDefaultValue) { }

        public override void SetValue(string value) => StoredSettings.SetString(getKey(), value);

        public override string GetValue()
        {
            string key = getKey();
            return StoredSettings.GetString(key, getDefaultValue());
        }
    }

    /// <summary>A flag kept as an int: 1 for true, 0 for false; any non-zero stored value reads as true.</summary>
    public class Boolean : PersitstentValue<bool>
    {
        public Boolean(string key, bool defaultValue) : base(key, defaultValue) { }

        public Boolean(string key, Func<bool> getDefaultValue) : base(key, getDefaultValue) { }

        public Boolean(Func<string> getKey, bool defaultValue) : base(getKey, defaultValue) { }

        public Boolean(Func<string> getKey, Func<bool> getDefaultValue) : base(getKey, getDefaultValue) { }

        public override void SetValue(bool value) => StoredSettings.SetInt(getKey(), value ? 1 : 0);

        public override bool GetValue()
        {
            string key = getKey();
            return StoredSettings.GetInt(key, getDefaultValue() ? 1 : 0) != 0;
        }
    }
}
