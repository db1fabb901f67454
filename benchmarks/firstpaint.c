// Times a windowed program from its launch to its window being mapped and to the first frame
// painted into it, on an X display without a window manager (so the window is the program's own,
// not a frame around it), then optionally holds it for a while and reads its memory.
//
//   firstpaint [--hold SECONDS] -- COMMAND [ARG ...]
//
// Prints one line: "map_ms=N paint_ms=N rss_kb=N anon_kb=N file_kb=N gl_kb=N" (memory only with
// --hold; gl_kb is the part of the resident memory that is the software OpenGL driver).
// "Painted" means a pixel of the window's middle rows is no longer black: run the display with a
// black root (Xvfb -br), where a mapped window shows black until its first frame arrives.
#define _GNU_SOURCE
#include <X11/Xlib.h>
#include <X11/Xutil.h>
#include <fcntl.h>
#include <signal.h>
#include <stdio.h>
#include <stdlib.h>
#include <string.h>
#include <sys/wait.h>
#include <time.h>
#include <unistd.h>

static double now_ms(void)
{
    struct timespec t;
    clock_gettime(CLOCK_MONOTONIC, &t);
    return t.tv_sec * 1000.0 + t.tv_nsec / 1e6;
}

static long status_kb(pid_t pid, const char *key)
{
    char path[64], line[256];
    snprintf(path, sizeof path, "/proc/%d/status", (int)pid);
    FILE *f = fopen(path, "r");
    if (!f) return -1;
    long kb = -1;
    size_t n = strlen(key);
    while (fgets(line, sizeof line, f))
        if (strncmp(line, key, n) == 0 && line[n] == ':') { kb = atol(line + n + 1); break; }
    fclose(f);
    return kb;
}

// A band of rows through the middle of the window: every program here paints its whole window at
// once. Its pixels are folded into a checksum, 0 while the band is all black.
// Resident kB of the software GL driver (Mesa's llvmpipe: libLLVM and the DRI driver), which a
// program loads only when it draws with OpenGL.
static long gl_driver_kb(pid_t pid)
{
    char path[64], line[512];
    snprintf(path, sizeof path, "/proc/%d/smaps", (int)pid);
    FILE *f = fopen(path, "r");
    if (!f) return -1;
    long kb = 0;
    int in_driver = 0;
    while (fgets(line, sizeof line, f))
    {
        if (strchr(line, '-') && strchr(line, '-') < strchr(line, ' ') && line[0] != ' ')
        {
            // A mapping's first line: "start-end perms offset dev inode path".
            in_driver = strstr(line, "libLLVM") != NULL || strstr(line, "_dri.so") != NULL;
            continue;
        }
        if (in_driver && strncmp(line, "Rss:", 4) == 0) kb += atol(line + 4);
    }
    fclose(f);
    return kb;
}

static unsigned long band_sum(Display *d, Window root, int x, int y, int w, int h)
{
    int band = h < 8 ? h : 8;
    XImage *img = XGetImage(d, root, x, y + h / 2 - band / 2, w, band, AllPlanes, ZPixmap);
    if (!img) return 0;
    unsigned long sum = 0;
    for (int r = 0; r < band; r++)
        for (int c = 0; c < w; c++)
        {
            unsigned long p = XGetPixel(img, c, r) & 0xffffff;
            if (p) sum = sum * 1000003u + p + 1;
        }
    XDestroyImage(img);
    return sum;
}

int main(int argc, char **argv)
{
    double hold = 0;
    int i = 1;
    for (; i < argc; i++)
    {
        if (strcmp(argv[i], "--hold") == 0 && i + 1 < argc) hold = atof(argv[++i]);
        else if (strcmp(argv[i], "--") == 0) { i++; break; }
        else break;
    }
    if (i >= argc) { fprintf(stderr, "usage: firstpaint [--hold SECONDS] -- COMMAND [ARG ...]\n"); return 2; }
    Display *d = XOpenDisplay(NULL);
    if (!d) { fprintf(stderr, "firstpaint: cannot open the display\n"); return 2; }
    Window root = DefaultRootWindow(d);
    int sw = DisplayWidth(d, DefaultScreen(d)), sh = DisplayHeight(d, DefaultScreen(d));
    XSelectInput(d, root, SubstructureNotifyMask);
    XSync(d, False);

    double t0 = now_ms();
    pid_t pid = fork();
    if (pid == 0)
    {
        int null = open("/dev/null", 1);
        if (null >= 0) { dup2(null, 1); dup2(null, 2); }
        execvp(argv[i], argv + i);
        _exit(127);
    }
    double map_ms = -1, paint_ms = -1;
    Window win = 0;
    int wx = 0, wy = 0, ww = 0, wh = 0;
    unsigned long first = 0;
    int have_first = 0;
    double deadline = t0 + 30000;
    while (now_ms() < deadline && paint_ms < 0)
    {
        int status;
        if (waitpid(pid, &status, WNOHANG) == pid) { fprintf(stderr, "firstpaint: the program exited first\n"); return 1; }
        while (XPending(d))
        {
            XEvent e;
            XNextEvent(d, &e);
            if (e.type == MapNotify && !e.xmap.override_redirect && !win)
            {
                XWindowAttributes a;
                if (!XGetWindowAttributes(d, e.xmap.window, &a) || a.width < 32 || a.height < 32) continue;
                win = e.xmap.window;
                map_ms = now_ms() - t0;
                wx = a.x < 0 ? 0 : a.x;
                wy = a.y < 0 ? 0 : a.y;
                ww = (wx + a.width > sw ? sw - wx : a.width);
                wh = (wy + a.height > sh ? sh - wy : a.height);
            }
        }
        if (win)
        {
            // Some windows show a plain fill when mapped (a GL window's first buffer): the first
            // frame is then the first change of the band. One that never changes was painted
            // when it was mapped.
            unsigned long sum = band_sum(d, root, wx, wy, ww, wh);
            if (!have_first) { first = sum; have_first = 1; }
            if (sum != 0 && (first == 0 || sum != first)) { paint_ms = now_ms() - t0; break; }
            if (first != 0 && now_ms() - t0 - map_ms > 3000) { paint_ms = map_ms; break; }
        }
        usleep(win ? 500 : 1000);
    }
    printf("map_ms=%.0f paint_ms=%.0f", map_ms, paint_ms);
    if (hold > 0 && paint_ms >= 0)
    {
        usleep((useconds_t)(hold * 1e6));
        printf(" rss_kb=%ld anon_kb=%ld file_kb=%ld gl_kb=%ld", status_kb(pid, "VmRSS"), status_kb(pid, "RssAnon"), status_kb(pid, "RssFile"), gl_driver_kb(pid));
    }
    printf("\n");
    fflush(stdout);
    kill(pid, SIGTERM);
    for (int k = 0; k < 200; k++)
    {
        if (waitpid(pid, NULL, WNOHANG) == pid) return paint_ms >= 0 ? 0 : 1;
        usleep(10000);
    }
    kill(pid, SIGKILL);
    waitpid(pid, NULL, 0);
    return paint_ms >= 0 ? 0 : 1;
}
