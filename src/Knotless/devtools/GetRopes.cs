using Knotless.Engine;

/// <summary>On the development panel: the capture button asks every rope to report its shape.</summary>
public sealed class GetRopes : Component
{
    public void RequestRopeParticles() => DevelopmentEvents.OnSendParticles();
}
