using BenchmarkDotNet.Running;

namespace Bench;

public static class Program
{
    /// <summary>BenchmarkDotNet's switcher; "--paired [name [rounds]]" runs the binding cases (those whose name holds name) in turns in this process instead.</summary>
    public static void Main(string[] args)
    {
        if (args.Length > 0 && args[0] == "--paired") BindingFastPaths.RunPaired(Console.Out, args.Length > 1 ? args[1] : null, args.Length > 2 ? int.Parse(args[2]) : 9);
        else BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args);
    }
}
