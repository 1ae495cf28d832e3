namespace Corvane;

/// <summary>One step of a rate sequence: a rate multiplier held for a duration.</summary>
public class TimedRate
{
    public float duration;
    public float rateMultplier;

    public TimedRate()
    {
    }

    public TimedRate(float duration, float rateMultplier)
    {
        this.duration = duration;
        this.rateMultplier = rateMultplier;
    }

    public float Duration => duration;

    public float RateMultplier => rateMultplier;
}
