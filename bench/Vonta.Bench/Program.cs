using BenchmarkDotNet.Running;

namespace Vonta.Bench;

public static class Program
{
    public static void Main(string[] args)
    {
        if (args.Length > 0 && args[0] == "selfplay-cpu")
        {
            SelfPlayCpu.Run(args, Console.Out);
            return;
        }
        BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args);
    }
}
