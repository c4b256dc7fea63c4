/*
 * Hands the arguments and console streams to SoundCommand, whose result becomes the exit code.
 */
using Miravel.SoundGenerator;

return SoundCommand.Run(args, Console.Out, Console.Error);
