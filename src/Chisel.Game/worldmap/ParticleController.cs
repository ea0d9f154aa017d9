using Chisel.Engine;

/// <summary>
/// The world map's particle switcher, driven by the unlock scene's lock animation: the burst of the
/// world being unlocked plays while the other icons' particle images hide, and afterwards the map's
/// idle particles and the other images come back.
/// </summary>
public class ParticleController : Behaviour
{
    public const string Tag = "ParticleController";

    public ParticleSystem? burstParticles;
    public ParticleSystem? idleParticles;
    public List<HubObject> hubs = new();

    public void PlayBurstParticle(int hubID)
    {
        Log.Info("Playing particle", this);
        foreach (var hub in hubs)
        {
            try
            {
                if (hub._worldDescription.hubID != hubID) hub.particleImage!.gameObject.SetActive(false);
            }
            catch (Exception ex)
            {
                Log.Error(ex.Message, this);
            }
        }
        if (idleParticles) idleParticles!.gameObject.SetActive(false);
        if (burstParticles) burstParticles!.gameObject.SetActive(true);
    }

    public void ResetParticles(int hubID)
    {
        HubObject? self = null;
        foreach (var hub in hubs)
        {
            try
            {
                if (hub._worldDescription.hubID != hubID) hub.particleImage!.gameObject.SetActive(true);
                else self ??= hub;
            }
            catch (Exception ex)
            {
                Log.Warning(ex.Message, this);
            }
        }
        if (idleParticles) idleParticles!.gameObject.SetActive(true);
        if (burstParticles) burstParticles!.gameObject.SetActive(false);
        if (self != null && self.particleImage) self.particleImage!.gameObject.SetActive(false);
    }
}
