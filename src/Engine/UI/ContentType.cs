/*
 * Names the kinds of text content: plain, email address, integer or password.
 */
using System.Text;

namespace Tarnwick.Engine;

public enum ContentType { Standard, EmailAddress, IntegerNumber, Password }
