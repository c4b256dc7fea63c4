/*
 * Runs the generator command; its result becomes the process exit code.
 */
using Miravel.PictureGenerator;

return GeneratorCommand.Run(args, Console.Out, Console.Error);
