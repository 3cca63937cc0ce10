namespace Clobbix.Bench.Harness;

/// <summary>
/// One named benchmark. The runner calls <see cref="Setup"/> once, then <see cref="Op"/> many times
/// (warm-up first, then timed one by one), then <see cref="Teardown"/>.
/// </summary>
public abstract class Benchmark
{
    /// <summary>Budget for the median of one op, in milliseconds; reported as met or missed. 0: none.</summary>
    public virtual double TargetMedianMs => 0;
    /// <summary>Budget of bytes allocated per op once warm; negative: none.</summary>
    public virtual long TargetBytesPerOp => -1;
    /// <summary>Ops run before timing starts, so that the JIT and every pool have settled.</summary>
    public virtual int WarmupOps => 300;
    public virtual int MeasuredOps => 2000;

    public abstract void Setup();
    public abstract void Op();
    public virtual void Teardown() { }
    /// <summary>A line of facts shown after the figures (sizes, counts that show the op did real work).</summary>
    public virtual string Describe() => "";
}
