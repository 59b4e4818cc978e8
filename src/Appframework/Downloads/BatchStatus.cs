/*
 * Gives a batch's state one of three explicit numbers, 0 to 2.
 */
using System.Collections;
using Tarnwick.Engine;

namespace Tarnwick.Appframework;

public enum BatchStatus { Download = 0, Update = 1, Complete = 2 }
