namespace Tilvo.Toolkit.Runtime;

public static class Instances
{
    /// <summary>
    /// Applies an instance rule for a controller that survives screen changes. Returns whether
    /// <paramref name="self"/> is now the instance; if so its object has been moved to the survivors.
    /// </summary>
    public static bool Claim<T>(ref T? slot, T self, InstanceRule rule) where T : Behaviour
    {
        if (slot is not null && !slot.IsDestroyed && !ReferenceEquals(slot, self))
        {
            if (rule == InstanceRule.FirstStays)
            {
                self.Host.Destroy(self.Widget);
                return false;
            }
            slot.Host.Destroy(slot.Widget);
        }
        slot = self;
        self.Host.KeepAlive(self.Widget);
        return true;
    }
}
