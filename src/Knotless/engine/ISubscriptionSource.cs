namespace Knotless.Engine;

/// <summary>Something a listener subscribed to and that can take the subscription back (see
/// <see cref="Subscriptions"/>).</summary>
public interface ISubscriptionSource
{
    /// <summary>Removes <paramref name="handler"/>; does nothing when it is not subscribed.</summary>
    void Unsubscribe(Delegate handler);
}
