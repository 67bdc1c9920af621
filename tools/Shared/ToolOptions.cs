using System.CommandLine;
using System.CommandLine.Help;
using System.CommandLine.Parsing;
using System.Globalization;

namespace Vintoska.Tools;

/// <summary>
/// The tools' one way of reading their command lines, on System.CommandLine as the game's own:
/// options with their range checked as they are read, numbers in the invariant convention, and
/// one way of ending on a bad line (the tool's name, the fault, the help; exit code 2).
/// </summary>
public static class ToolOptions
{
    public const int ExitOk = 0, ExitUsage = 2;

    /// <summary>A number from <paramref name="min"/> (exclusive when <paramref name="aboveMin"/>) to <paramref name="max"/>.</summary>
    public static Option<double> Number(string name, string description, double fallback, double min, double max, bool aboveMin = true,
        string helpName = "N") =>
        new(name)
        {
            Description = description,
            HelpName = helpName,
            DefaultValueFactory = _ => fallback,
            CustomParser = r => ParseNumber(r, name, min, max, aboveMin) ?? fallback,
        };

    /// <summary>A whole number from <paramref name="min"/> to <paramref name="max"/>.</summary>
    public static Option<int> Whole(string name, string description, int fallback, int min, int max, string helpName = "N") =>
        new(name)
        {
            Description = description,
            HelpName = helpName,
            DefaultValueFactory = _ => fallback,
            CustomParser = r => ParseWhole(r, name, min, max) ?? fallback,
        };

    /// <summary>A text that must not be blank (a folder, a file, a name).</summary>
    public static Option<string> Text(string name, string description, string fallback, string helpName)
    {
        var option = new Option<string>(name) { Description = description, HelpName = helpName, DefaultValueFactory = _ => fallback };
        option.Validators.Add(r =>
        {
            if (r.Tokens.Count > 0 && string.IsNullOrWhiteSpace(r.Tokens[0].Value)) r.AddError(name + " needs " + helpName);
        });
        return option;
    }

    public static Option<bool> Flag(string name, string description) => new(name) { Description = description };

    /// <summary>A positional number (such as the hours to simulate) in a range.</summary>
    public static Argument<double> NumberArgument(string name, string description, double min, double max) =>
        new(name)
        {
            Description = description,
            CustomParser = r => ParseNumber(r, name, min, max, aboveMin: true) ?? 0,
        };

    /// <summary>
    /// Parses <paramref name="args"/>. True when the tool should run; otherwise <paramref name="exitCode"/>
    /// says how it ends: 0 after --help, 2 after a fault (written to <paramref name="error"/> with the help).
    /// </summary>
    public static bool TryParse(string toolName, Command command, string[] args, out ParseResult result, out int exitCode,
        TextWriter? output = null, TextWriter? error = null)
    {
        output ??= Console.Out;
        error ??= Console.Error;
        result = command.Parse(args);
        if (result.Action is HelpAction)
        {
            result.Invoke(new InvocationConfiguration { Output = output, Error = error });
            exitCode = ExitOk;
            return false;
        }
        if (result.Errors.Count > 0)
        {
            foreach (var e in result.Errors) error.WriteLine(toolName + ": " + e.Message);
            error.WriteLine("Try --help for the options.");
            exitCode = ExitUsage;
            return false;
        }
        exitCode = ExitOk;
        return true;
    }

    private static double? ParseNumber(ArgumentResult r, string name, double min, double max, bool aboveMin)
    {
        string text = r.Tokens.Count > 0 ? r.Tokens[0].Value : "";
        if (double.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out double v) && double.IsFinite(v)
            && (aboveMin ? v > min : v >= min) && v <= max)
            return v;
        r.AddError(name + " takes a number " + (aboveMin ? "above " : "from ") + Show(min) + " to " + Show(max) + " (got '" + text + "')");
        return null;
    }

    private static int? ParseWhole(ArgumentResult r, string name, int min, int max)
    {
        string text = r.Tokens.Count > 0 ? r.Tokens[0].Value : "";
        if (int.TryParse(text, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out int v) && v >= min && v <= max) return v;
        r.AddError(name + " takes a whole number from " + min + " to " + max + " (got '" + text + "')");
        return null;
    }

    private static string Show(double v) => v.ToString(CultureInfo.InvariantCulture);
}
