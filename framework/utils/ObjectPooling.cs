namespace Korvane.Utils;

/// <summary>
/// A pool of reusable objects. The pool knows nothing about <typeparamref name="T"/>: its owner supplies
/// the callbacks that make, destroy, reset, hide and show an object. Main thread only.
/// </summary>
/// <remarks>
/// The pool grows by whole batches of <see cref="PregenerateOffset"/> whenever <see cref="Get"/> finds
/// it empty, and never shrinks. The most recently returned object is the next one handed out. The reset
/// callback runs both when an object is returned and when it is handed out.
/// </remarks>
public class ObjectPooling<T> where T : class
{
    public delegate T InstantiateMethod();

    public delegate void DestroyMethod(T obj);

    public delegate void ResetState(T obj);

    public delegate void PreAddToPool(T obj);

    public delegate void PreLeavePool(T obj);

    private readonly InstantiateMethod instantiateMethod;
    private readonly DestroyMethod destroyMethod;
    private readonly ResetState? resetMethod;
    private readonly PreLeavePool? preLeavePool;
    private readonly PreAddToPool? preAddToPool;
    private int pregenerateOffset = 10;
    private readonly Stack<T> pool = new();

    /// <summary>Makes an empty pool; no object is made until the first <see cref="Get"/>.</summary>
    public ObjectPooling(
        InstantiateMethod instantiateMethod,
        DestroyMethod destroyMethod,
        ResetState? resetMethod,
        PreAddToPool? preAddToPool,
        PreLeavePool? preLeavePool)
    {
        this.instantiateMethod = instantiateMethod;
        this.destroyMethod = destroyMethod;
        this.resetMethod = resetMethod;
        this.preAddToPool = preAddToPool;
        this.preLeavePool = preLeavePool;
    }

    /// <summary>How many objects are made at once when the pool runs empty; 10 by default. Values below 1 are ignored.</summary>
    public int PregenerateOffset
    {
        get => pregenerateOffset;
        set
        {
            if (value >= 1)
            {
                pregenerateOffset = value;
            }
        }
    }

    /// <summary>Objects waiting in the pool.</summary>
    internal int Count => pool.Count;

    /// <summary>Hands out the most recently returned object, making a new batch first if the pool is empty.</summary>
    public T Get()
    {
        if (pool.Count == 0)
        {
            RefillPool();
        }

        T obj = pool.Pop();
        resetMethod?.Invoke(obj);
        preLeavePool?.Invoke(obj);
        return obj;
    }

    /// <summary>Returns an object to the pool; it need not have come from it.</summary>
    public void Add(T obj)
    {
        preAddToPool?.Invoke(obj);
        resetMethod?.Invoke(obj);
        pool.Push(obj);
    }

    /// <summary>
    /// Destroys the objects waiting in the pool, most recently returned first. Objects handed out and
    /// not returned belong to the caller and are left alone.
    /// </summary>
    public void DestroyPool()
    {
        foreach (T obj in pool)
        {
            destroyMethod(obj);
        }

        // Forget what was destroyed, so a pool touched again afterwards makes fresh objects instead of
        // handing out dead ones, and a second call destroys nothing twice.
        pool.Clear();
    }

    private void RefillPool()
    {
        // New objects go through Add so they are hidden and reset exactly like returned ones.
        for (int made = 0; made < PregenerateOffset; made++)
        {
            Add(instantiateMethod());
        }
    }
}
