using Chisel.Engine;

/// <summary>
/// Sits on the lock of the unlock scene and forwards the lock animation's two events to the world
/// map's particle switcher, for the world being unlocked.
/// </summary>
public class ParticleReferences : Behaviour
{
    public ParticleController? _pc;
    public HubObject? thisHub;

    public ParticleController? _PC { get => _pc; set => _pc = value; }

    protected override void Start()
    {
        var tagged = GameObject.FindWithTag(ParticleController.Tag);
        _pc = tagged ? tagged!.GetComponent<ParticleController>() : null;
    }

    /// <summary>Bound to the lock animation's opening moment.</summary>
    public void PlayBurstParticle()
    {
        if (_pc && thisHub) _pc!.PlayBurstParticle(thisHub!._worldDescription.hubID);
    }

    /// <summary>Bound to the end of the lock animation.</summary>
    public void ResetParticles()
    {
        if (_pc && thisHub) _pc!.ResetParticles(thisHub!._worldDescription.hubID);
    }
}
