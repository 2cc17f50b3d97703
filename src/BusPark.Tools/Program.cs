using BusPark.Tools.Commands;

return args.Length == 0 ? Usage() : args[0] switch
{
    "validate-levels" => ValidateLevelsCommand.Run(args[1..], Console.Out),
    "levels" when args.Length > 1 && args[1] == "validate" => ValidateLevelsCommand.Run(args[2..], Console.Out),
    _ => Usage(),
};

static int Usage()
{
    Console.Error.WriteLine("usage: buspark-tools validate-levels [DIR|FILE...]");
    return 2;
}
