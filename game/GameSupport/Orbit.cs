namespace GameSupport;

/// <summary>Points on a circle, for bodies that circle a centre at a steady speed.</summary>
public readonly record struct Orbit(float CentreX, float CentreY, float Radius, float TurnsPerSecond)
{
    public (float X, float Y) PositionAt(double seconds, float phaseTurns = 0f)
    {
        var angle = 2 * Math.PI * (seconds * TurnsPerSecond + phaseTurns);
        return (CentreX + Radius * (float)Math.Cos(angle), CentreY + Radius * (float)Math.Sin(angle));
    }
}
