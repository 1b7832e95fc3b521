/*
 * Gathers the options of an advert load in a chained builder, then copies them into a request that
 * has no setters. Callers create a Builder, chain its calls and finish with Build, which passes
 * the builder to the private constructor. Values are taken as given, without checks.
 */
namespace Turnuva.Game.Platform.Ads;

/// <summary>What a load asks the network for: test devices, targeting and extra parameters.</summary>
public sealed class AdRequest
{
    /// <summary>The network's marker for an emulator among the test devices.</summary>
    public const string TestDeviceSimulator = "SIMULATOR";

    private AdRequest(Builder b)
    {
        // Copied, so a builder changed or built again later leaves this request as it was.
        TestDevices = b.TestDevices.ToArray();
        Keywords = b.Keywords.ToArray();
        Gender = b.Gender;
        Birthday = b.Birthday;
        TagForChildDirectedTreatment = b.ChildDirected;
        Extras = new Dictionary<string, string>(b.Extras, StringComparer.Ordinal);
    }

    public IReadOnlyList<string> TestDevices { get; }
    public IReadOnlyList<string> Keywords { get; }
    public Gender? Gender { get; }
    public DateTime? Birthday { get; }
    /// <summary>
    /// Null means the builder was never told, which stays distinct from an explicit false.
    /// </summary>
    public bool? TagForChildDirectedTreatment { get; }
    public IReadOnlyDictionary<string, string> Extras { get; }

    public sealed class Builder
    {
        internal readonly List<string> TestDevices = new();
        internal readonly List<string> Keywords = new();
        internal readonly Dictionary<string, string> Extras = new(StringComparer.Ordinal);
        internal Gender? Gender;
        internal DateTime? Birthday;
        internal bool? ChildDirected;

        public Builder AddTestDevice(string deviceId) { TestDevices.Add(deviceId); return this; }
        public Builder AddKeyword(string keyword) { Keywords.Add(keyword); return this; }
        public Builder SetGender(Gender gender) { Gender = gender; return this; }
        public Builder SetBirthday(DateTime birthday) { Birthday = birthday; return this; }
        public Builder TagForChildDirectedTreatment(bool value) { ChildDirected = value; return this; }
        /// <summary>
        /// The last value wins: "a" set to "1", then "2", leaves "2", while a repeated keyword is
        /// kept twice. Keys are case-sensitive.
        /// </summary>
        public Builder AddExtra(string key, string value) { Extras[key] = value; return this; }
        public AdRequest Build() => new(this);
    }
}
