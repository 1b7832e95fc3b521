using System.Diagnostics;
using System.Globalization;
using System.Numerics;

namespace Turnuva.Play.Tests.Determinism;

/// <summary>Play code as it must not be written, one fault a method, for the scan to find.</summary>
#pragma warning disable CA1822, CA1305, CA1310, CA1304, CA1311
internal sealed class FaultyPlayCode
{
    public float Angle(float x, float y) => MathF.Atan2(y, x);
    public double Sine(double x) => Math.Sin(x);
    public float Power(float x) => MathF.Pow(x, 3);
    public float GenericExp(float x) => float.Exp(x);
    public Vector2 Blend(Vector2 a, Vector2 b) => Vector2.Lerp(a, b, 0.5f);
    public float Fused(float a, float b, float c) => MathF.FusedMultiplyAdd(a, b, c);
    public float Reciprocal(float x) => MathF.ReciprocalEstimate(x);
    public int SumOfDictionary(Dictionary<int, int> d) { var s = 0; foreach (var (k, v) in d) s += k * v; return s; }
    public int SumOfSet(HashSet<int> set) { var s = 0; foreach (var v in set) s = s * 31 + v; return s; }
    public int FirstKey(Dictionary<int, int> d) { foreach (var k in d.Keys) return k; return 0; }
    public Task Background() => Task.Run(() => { });
    public void Worker() => new Thread(() => { }).Start();
    public DateTime Now() => DateTime.UtcNow;
    public long Ticks() => Stopwatch.GetTimestamp();
    public int Uptime() => Environment.TickCount;
    public int Unseeded() => new Random().Next();
    public string Shown(float score) => score.ToString();
    public float Read(string text) => float.Parse(text);
    public string Interpolated(int n) => $"{n} blocks";
    public bool Prefix(string name) => name.StartsWith("Star");

    // What keeps the rules: exact functions, an ordered list, a seeded source, the invariant culture.
    public float Exact(float x) => MathF.Sqrt(MathF.Abs(x)) + MathF.Floor(x) + MathF.Max(x, 1) + MathF.Round(x) + MathF.Truncate(x);
    public int SumOfList(List<int> list) { var s = 0; foreach (var v in list) s += v; return s; }
    public int Lookup(Dictionary<int, int> d, int k) => d.TryGetValue(k, out var v) ? v : d.Count;
    public int Seeded(int seed) => new Random(seed).Next();
    public string Invariant(float score) => score.ToString(CultureInfo.InvariantCulture) + string.Create(CultureInfo.InvariantCulture, $"{score}");
    public string OnlyTexts(string a, string b) => $"'{a}' is below '{b}', '{b}' above '{a}'";
    public bool Ordinal(string name) => name.StartsWith("Star", StringComparison.Ordinal) && name.Contains("Blok");
}
#pragma warning restore CA1822, CA1305, CA1310, CA1304, CA1311
