namespace Kyto.Platform.Particles;

/// <summary>How many particles are born per second while the emitter plays.</summary>
public sealed class EmissionModule
{
    public bool Enabled { get; set; } = true;
    /// <summary>Particles per second; a random rate is drawn afresh every step, so it averages out between its ends.</summary>
    public MinMax RateOverTime { get; set; } = 10f;

    internal EmissionModule Clone() => (EmissionModule)MemberwiseClone();
}
