using Knotless.Engine;

/// <summary>On every rope: answers a shape-capture request by reporting its rope.</summary>
public sealed class GetRopePositions : Component
{
    /// <summary>The rope's ID, copied from its controller before the first frame.</summary>
    public string ropeID = "";

    protected internal override void OnEnable() => DevelopmentEvents.SubscribeSendParticles(Subscriptions, SendParticles);
    protected internal override void OnDisable() => UnsubscribeAll();

    protected internal override void Start()
    {
        var rc = GetComponent<RopeControler>();
        if (rc is not null) ropeID = rc.RopeID;
    }

    /// <summary>Reports this rope for capture.</summary>
    public void SendParticles() => DevelopmentEvents.OnGetRopeParticles(SceneObject);
}
