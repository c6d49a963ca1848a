using System.Globalization;
using Host.Logging;

namespace Launcher;

/// <summary>
/// The settings the launcher needs before anything is downloaded, one row per key with five text values.
/// <see cref="Init"/> only files each data line under its key; a row is split into its fields the first time
/// it is asked for and kept from then on. The table is the current launch's (<see cref="LaunchRun"/>). Main thread only.
/// </summary>
public class InitialFunctionConfig
{
    private const int HeaderLines = 3;

    private static Dictionary<string, InitialFunctionConfig> configs => LaunchRun.Current.Table.Configs;
    protected static Dictionary<string, string> rawDatas => LaunchRun.Current.Table.RawDatas;

    public readonly string? KEY;
    public readonly string? Numerical1;
    public readonly string? Numerical2;
    public readonly string? Numerical3;
    public readonly string? Numerical4;
    public readonly string? Numerical5;

    public InitialFunctionConfig()
    {
    }

    /// <summary>Splits one whole row line at its tabs; a line with fewer than six fields leaves the rest absent.</summary>
    public InitialFunctionConfig(string input)
    {
        var fields = input.Split('\t');
        try
        {
            KEY = fields[0];
            Numerical1 = fields[1];
            Numerical2 = fields[2];
            Numerical3 = fields[3];
            Numerical4 = fields[4];
            Numerical5 = fields[5];
        }
        catch (IndexOutOfRangeException shortRow)
        {
            DebugEx.Log(shortRow);
        }
    }

    /// <summary>True once <see cref="Init"/> has filed a table.</summary>
    public static bool inited
    {
        get => LaunchRun.Current.Table.Inited;
        private set => LaunchRun.Current.Table.Inited = value;
    }

    /// <summary>
    /// Files every row of <paramref name="content"/> after its three header lines. A repeated call starts
    /// from an empty table, so rows of an earlier text never outlive it.
    /// </summary>
    public static void Init(string content)
    {
        inited = false;
        configs.Clear();
        rawDatas.Clear();
        using (var lines = new StringReader(content ?? ""))
        {
            var number = 0;
            for (var line = lines.ReadLine(); line != null; line = lines.ReadLine())
            {
                number++;
                if (number <= HeaderLines) continue;
                try
                {
                    var tab = line.IndexOf('\t');
                    if (tab >= 0) rawDatas[line[..tab]] = line;
                }
                catch (Exception failure)
                {
                    HostLog.Error(failure);
                }
            }
        }
        inited = true;
        HostLog.Info("InitialFunctionConfig Init Finished line = " + rawDatas.Count.ToString(CultureInfo.InvariantCulture));
    }

    public static InitialFunctionConfig? Get(string id)
    {
        if (!inited)
        {
            HostLog.Error("InitialFunctionConfig 还未完成初始化。");
            return null;
        }
        if (configs.TryGetValue(id, out var config)) return config;
        if (!rawDatas.Remove(id, out var line)) return null;
        config = new InitialFunctionConfig(line);
        configs[id] = config;
        return config;
    }

    public static InitialFunctionConfig? Get(int id) => Get(KeyOf(id));

    public static bool Has(string id) => configs.ContainsKey(id) || rawDatas.ContainsKey(id);

    public static bool Has(int id) => Has(KeyOf(id));

    public static List<string> GetKeys() => [.. configs.Keys, .. rawDatas.Keys];

    /// <summary>Every row, splitting those not yet asked for.</summary>
    public static List<InitialFunctionConfig> GetValues()
    {
        var values = new List<InitialFunctionConfig>(configs.Values);
        foreach (var key in rawDatas.Keys.ToList())
        {
            if (Get(key) is { } config) values.Add(config);
        }
        return values;
    }

    private static string KeyOf(int id) => id.ToString(CultureInfo.GetCultureInfo("en-US"));
}
