namespace Packer;

public static class Program
{
    public static int Main(string[] args)
    {
        Console.Error.WriteLine("usage: korvo-pack <content dir> <out dir>");
        return 2;
    }
}
