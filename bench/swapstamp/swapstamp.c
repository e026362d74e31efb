/* Stamps a window program's frames from outside it, for bench/measure.py --frames.
 *
 * Loaded with LD_PRELOAD, it answers the window library's look-ups of two functions with
 * wrappers that write one line each call to the file named by SWAPSTAMP_FILE, in nanoseconds on
 * CLOCK_MONOTONIC (Python's time.monotonic clock): "s T" as glXSwapBuffers (the frame handed to
 * the X server) returns, "p T" as XPending (asked once by each poll of the window's events, a
 * frame's first act) begins. The window library finds both through dlsym on the handles of the
 * libraries it opens, so dlsym is what is wrapped; nothing else changes.
 *
 *     cc -O2 -shared -fPIC -o swapstamp.so swapstamp.c -ldl
 */
#define _GNU_SOURCE
#include <dlfcn.h>
#include <fcntl.h>
#include <stdio.h>
#include <stdlib.h>
#include <string.h>
#include <time.h>
#include <unistd.h>

typedef void *(*dlsym_fn)(void *, const char *);
typedef void (*swap_fn)(void *, unsigned long);
typedef int (*pending_fn)(void *);

static dlsym_fn real_dlsym;
static swap_fn real_swap;
static pending_fn real_pending;
static int out = -2;

static void stamp(char kind)
{
    if (out == -2) {
        const char *path = getenv("SWAPSTAMP_FILE");
        out = path ? open(path, O_WRONLY | O_CREAT | O_APPEND | O_CLOEXEC | O_NOFOLLOW, 0600) : -1;
    }
    if (out < 0) return;
    struct timespec t;
    clock_gettime(CLOCK_MONOTONIC, &t);
    char line[48];
    int n = snprintf(line, sizeof line, "%c %lld\n", kind, (long long)t.tv_sec * 1000000000LL + t.tv_nsec);
    if (write(out, line, (size_t)n) < 0) out = -1;
}

static void wrapped_swap(void *display, unsigned long drawable)
{
    real_swap(display, drawable);
    stamp('s');
}

static int wrapped_pending(void *display)
{
    stamp('p');
    return real_pending(display);
}

void *dlsym(void *handle, const char *name)
{
    if (!real_dlsym) {
        real_dlsym = (dlsym_fn)dlvsym(RTLD_NEXT, "dlsym", "GLIBC_2.34");
        if (!real_dlsym) real_dlsym = (dlsym_fn)dlvsym(RTLD_NEXT, "dlsym", "GLIBC_2.2.5");
    }
    void *found = real_dlsym(handle, name);
    /* Only the first look-up is the program's: the GL dispatch library may look the same name
     * up in the driver later, and must get the driver's own function. */
    if (found && !real_swap && strcmp(name, "glXSwapBuffers") == 0) {
        real_swap = (swap_fn)found;
        return (void *)wrapped_swap;
    }
    if (found && !real_pending && strcmp(name, "XPending") == 0) {
        real_pending = (pending_fn)found;
        return (void *)wrapped_pending;
    }
    return found;
}
