namespace Vintoska.Platform;

/// <summary>
/// The per-scene single-instance rule: a manager registers itself unless a live one is already
/// registered, in which case its own object is removed. One destroyed with its scene counts as absent.
/// </summary>
public static class SingleInstance
{
    /// <summary>True when <paramref name="self"/> became the instance.</summary>
    public static bool Register<T>(ref T? instance, T self) where T : Component
    {
        if (instance == null || instance.IsDestroyed)
        {
            instance = self;
            return true;
        }
        if (!ReferenceEquals(instance, self)) self.Owner.Destroy();
        return false;
    }

    /// <summary>The instance if it is alive, else null.</summary>
    public static T? Live<T>(T? instance) where T : Component =>
        instance != null && !instance.IsDestroyed ? instance : null;
}
