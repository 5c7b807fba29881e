using BenchmarkDotNet.Running;

namespace Bench;

public static class Program
{
    /// <summary>
    /// BenchmarkDotNet's switcher; "--paired [name [rounds]]" runs the binding cases (those whose name holds name; "all": every case)
    /// in turns in this process instead (then, without a name, the build's tables beside the run-time builder's); "--paired-net [rounds]"
    /// the game connection's burst cases.
    /// </summary>
    public static void Main(string[] args)
    {
        if (args.Length > 0 && args[0] == "--paired-net") NetBurst.RunPaired(Console.Out, args.Length > 1 ? int.Parse(args[1]) : 300);
        else if (args.Length > 0 && args[0] == "--paired")
        {
            BindingFastPaths.RunPaired(Console.Out, args.Length > 1 && args[1] != "all" ? args[1] : null, args.Length > 2 ? int.Parse(args[2]) : 9);
            if (args.Length == 1) PreparedCallBench.RunPaired(Console.Out);
        }
        else BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args);
    }
}
