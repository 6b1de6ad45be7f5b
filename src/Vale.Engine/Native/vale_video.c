/*
 * vale-video: decodes one video for the client in a process of its own, so a file that breaks the decoder
 * cannot take the game down. Pictures go into a shared-memory file, in a ring of slots the client hands back,
 * as planar 8-bit 4:2:0 (the client's GPU converts the colours), or, for a client whose GL draws on the CPU,
 * as RGBA with rows bottom to top (converted here on several threads, ahead of the frame that shows it, so
 * the window only uploads); sound goes down stdout as 16-bit stereo PCM at 48 kHz.
 *
 * usage: vale-video INPUT START_SECONDS SHM_PATH SLOTS WANT_AUDIO [yuv420p|rgba]
 *
 * stdout carries messages: u32 type, u32 payload length, f64 time (seconds from the video's start), payload.
 *   1 info    i32 width, i32 height, f64 fps, f64 length, i32 has_audio, i32 bt709, i32 full_range,
 *             i32 slots, i64 slot_size, char codec[32], i32 rgba  (the shared file exists from then on)
 *   2 frame   i32 slot
 *   3 audio   s16 samples, interleaved stereo
 *   4 video end   5 audio end   6 error (text, fatal)   7 warning (text)
 * stdin carries u32 type, u32 value: 1 slot free, 2 audio chunk consumed. End of stdin ends the process.
 */
#include <errno.h>
#include <fcntl.h>
#include <pthread.h>
#include <stdint.h>
#include <stdio.h>
#include <stdlib.h>
#include <string.h>
#include <sys/mman.h>
#include <sys/stat.h>
#include <unistd.h>

#include <libavcodec/avcodec.h>
#include <libavformat/avformat.h>
#include <libavutil/imgutils.h>
#include <libavutil/opt.h>
#include <libswresample/swresample.h>
#include <libswscale/swscale.h>

enum { M_INFO = 1, M_FRAME = 2, M_AUDIO = 3, M_VEND = 4, M_AEND = 5, M_ERROR = 6, M_WARN = 7 };
enum { IN_SLOT = 1, IN_AUDIO = 2 };
#define AUDIO_RATE 48000
#define AUDIO_CHUNK 2048          /* sample frames per audio message */
#define AUDIO_CREDITS 64          /* audio messages the client may hold unread (~2.7 s) */
#define MAX_SLOTS 64

static pthread_mutex_t out_lock = PTHREAD_MUTEX_INITIALIZER;
static pthread_mutex_t state_lock = PTHREAD_MUTEX_INITIALIZER;
static pthread_cond_t state_cond = PTHREAD_COND_INITIALIZER;
static int quit;                  /* stdin closed: the client is gone or done */
static int slot_free[MAX_SLOTS];
static int audio_out;             /* audio messages sent and not yet consumed */
static const char *input;
static double start_at;
static const char *shm_path;

static int write_all(const void *buf, size_t n)
{
    const char *p = buf;
    while (n > 0) {
        ssize_t w = write(1, p, n);
        if (w < 0) { if (errno == EINTR) continue; return -1; }
        p += w; n -= (size_t)w;
    }
    return 0;
}

static void send_msg(uint32_t type, double time, const void *payload, uint32_t len)
{
    struct { uint32_t type, len; double time; } h = { type, len, time };
    pthread_mutex_lock(&out_lock);
    int failed = write_all(&h, sizeof h) != 0 || (len > 0 && write_all(payload, len) != 0);
    pthread_mutex_unlock(&out_lock);
    if (failed) {
        pthread_mutex_lock(&state_lock);
        quit = 1;
        pthread_cond_broadcast(&state_cond);
        pthread_mutex_unlock(&state_lock);
    }
}

static void send_text(uint32_t type, const char *what, int err)
{
    char buf[512], e[256] = "";
    if (err) av_strerror(err, e, sizeof e);
    int n = snprintf(buf, sizeof buf, "%s%s%s", what, err ? ": " : "", e);
    if (n < 0) n = 0;
    if (n >= (int)sizeof buf) n = sizeof buf - 1;
    send_msg(type, 0, buf, (uint32_t)n);
}

static void *read_commands(void *arg)
{
    (void)arg;
    for (;;) {
        uint32_t m[2];
        size_t got = 0;
        while (got < sizeof m) {
            ssize_t r = read(0, (char *)m + got, sizeof m - got);
            if (r < 0 && errno == EINTR) continue;
            if (r <= 0) goto done;
            got += (size_t)r;
        }
        pthread_mutex_lock(&state_lock);
        if (m[0] == IN_SLOT && m[1] < MAX_SLOTS) slot_free[m[1]] = 1;
        else if (m[0] == IN_AUDIO && audio_out > 0) audio_out--;
        pthread_cond_broadcast(&state_cond);
        pthread_mutex_unlock(&state_lock);
    }
done:
    pthread_mutex_lock(&state_lock);
    quit = 1;
    pthread_cond_broadcast(&state_cond);
    pthread_mutex_unlock(&state_lock);
    return NULL;
}

static int stopped(void)
{
    pthread_mutex_lock(&state_lock);
    int q = quit;
    pthread_mutex_unlock(&state_lock);
    return q;
}

static int pick_video(AVFormatContext *f)
{
    for (unsigned i = 0; i < f->nb_streams; i++) {
        AVStream *s = f->streams[i];
        if (s->codecpar->codec_type == AVMEDIA_TYPE_VIDEO && !(s->disposition & AV_DISPOSITION_ATTACHED_PIC)) return (int)i;
    }
    return -1;
}

static int pick_audio(AVFormatContext *f)
{
    for (unsigned i = 0; i < f->nb_streams; i++)
        if (f->streams[i]->codecpar->codec_type == AVMEDIA_TYPE_AUDIO) return (int)i;
    return -1;
}

static int open_input(AVFormatContext **f)
{
    AVDictionary *opts = NULL;
    /* a server that stops answering ends the read with an error instead of hanging for ever */
    av_dict_set(&opts, "rw_timeout", "15000000", 0);
    int r = avformat_open_input(f, input, NULL, &opts);
    av_dict_free(&opts);
    if (r < 0) return r;
    return avformat_find_stream_info(*f, NULL);
}

static int open_decoder(AVFormatContext *f, int index, AVCodecContext **out)
{
    AVStream *s = f->streams[index];
    const AVCodec *codec = avcodec_find_decoder(s->codecpar->codec_id);
    if (!codec) return AVERROR_DECODER_NOT_FOUND;
    AVCodecContext *c = avcodec_alloc_context3(codec);
    if (!c) return AVERROR(ENOMEM);
    int r = avcodec_parameters_to_context(c, s->codecpar);
    if (r >= 0) {
        c->thread_count = 0;
        c->thread_type = FF_THREAD_FRAME | FF_THREAD_SLICE;
        c->pkt_timebase = s->time_base;
        r = avcodec_open2(c, codec, NULL);
    }
    if (r < 0) { avcodec_free_context(&c); return r; }
    *out = c;
    return 0;
}

static double origin(AVFormatContext *f) { return f->start_time != AV_NOPTS_VALUE ? f->start_time / (double)AV_TIME_BASE : 0; }

static void seek(AVFormatContext *f)
{
    if (start_at > 0) avformat_seek_file(f, -1, INT64_MIN, (int64_t)((start_at + origin(f)) * AV_TIME_BASE), (int64_t)((start_at + origin(f)) * AV_TIME_BASE), 0);
}

/* ---- sound ---- */

static void *run_audio(void *arg)
{
    (void)arg;
    AVFormatContext *f = NULL;
    AVCodecContext *c = NULL;
    SwrContext *swr = NULL;
    AVPacket *pkt = av_packet_alloc();
    AVFrame *fr = av_frame_alloc();
    int16_t *buf = NULL;
    int buf_frames = 0, index, r;
    int64_t emitted = 0;          /* samples sent since start_at */
    int16_t chunk[AUDIO_CHUNK * 2];
    int chunk_n = 0;

    if ((r = open_input(&f)) < 0 || (index = pick_audio(f)) < 0 || (r = open_decoder(f, index, &c)) < 0) {
        send_text(M_WARN, "no sound", r < 0 ? r : 0);
        goto end;
    }
    AVChannelLayout stereo = AV_CHANNEL_LAYOUT_STEREO;
    if (swr_alloc_set_opts2(&swr, &stereo, AV_SAMPLE_FMT_S16, AUDIO_RATE, &c->ch_layout, c->sample_fmt, c->sample_rate, 0, NULL) < 0 || swr_init(swr) < 0) {
        send_text(M_WARN, "no sound: cannot convert the sound", 0);
        goto end;
    }
    seek(f);
    double base = origin(f);
    AVRational tb = f->streams[index]->time_base;
    int draining = 0;
    while (!stopped()) {
        if (!draining) {
            r = av_read_frame(f, pkt);
            if (r < 0) { draining = 1; avcodec_send_packet(c, NULL); }
            else {
                if (pkt->stream_index == index) avcodec_send_packet(c, pkt);
                av_packet_unref(pkt);
            }
        }
        for (;;) {
            r = avcodec_receive_frame(c, fr);
            if (r < 0) break;
            int want = swr_get_out_samples(swr, fr->nb_samples);
            if (want > buf_frames) { av_free(buf); buf = av_malloc((size_t)want * 4); buf_frames = buf ? want : 0; }
            if (!buf) { av_frame_unref(fr); break; }
            uint8_t *outp[1] = { (uint8_t *)buf };
            int n = swr_convert(swr, outp, want, (const uint8_t **)fr->extended_data, fr->nb_samples);
            int skip = 0;
            if (emitted == 0 && fr->pts != AV_NOPTS_VALUE) {
                /* after a seek the decoder starts at the packet before the time asked for: cut what lies before it */
                double t = fr->pts * av_q2d(tb) - base;
                if (t < start_at) skip = (int)((start_at - t) * AUDIO_RATE);
            }
            av_frame_unref(fr);
            for (int i = skip; i < n; i++) {
                chunk[chunk_n * 2] = buf[i * 2];
                chunk[chunk_n * 2 + 1] = buf[i * 2 + 1];
                if (++chunk_n == AUDIO_CHUNK) {
                    pthread_mutex_lock(&state_lock);
                    while (!quit && audio_out >= AUDIO_CREDITS) pthread_cond_wait(&state_cond, &state_lock);
                    int q = quit;
                    audio_out++;
                    pthread_mutex_unlock(&state_lock);
                    if (q) goto end;
                    send_msg(M_AUDIO, start_at + emitted / (double)AUDIO_RATE, chunk, sizeof chunk);
                    emitted += chunk_n;
                    chunk_n = 0;
                }
            }
        }
        if (draining && r == AVERROR_EOF) break;
    }
    if (chunk_n > 0 && !stopped()) send_msg(M_AUDIO, start_at + emitted / (double)AUDIO_RATE, chunk, (uint32_t)chunk_n * 4);
end:
    if (!stopped()) send_msg(M_AEND, 0, NULL, 0);
    av_free(buf);
    swr_free(&swr);
    av_frame_free(&fr);
    av_packet_free(&pkt);
    avcodec_free_context(&c);
    avformat_close_input(&f);
    return NULL;
}

/* ---- pictures ---- */

static void keep_buffer(void *opaque, uint8_t *data) { (void)opaque; (void)data; }

/* A converter to RGBA on the machine's cores, in the picture's own colours. */
static struct SwsContext *rgba_scaler(int w, int h, int format, int bt709, int full_range)
{
    struct SwsContext *s = sws_alloc_context();
    if (!s) return NULL;
    av_opt_set_int(s, "srcw", w, 0);
    av_opt_set_int(s, "srch", h, 0);
    av_opt_set_int(s, "src_format", format, 0);
    av_opt_set_int(s, "dstw", w, 0);
    av_opt_set_int(s, "dsth", h, 0);
    av_opt_set_int(s, "dst_format", AV_PIX_FMT_RGBA, 0);
    av_opt_set_int(s, "sws_flags", SWS_BILINEAR, 0);
    av_opt_set_int(s, "threads", 0, 0); /* one slice per core */
    if (sws_init_context(s, NULL, NULL) < 0) { sws_freeContext(s); return NULL; }
    const int *coef = sws_getCoefficients(bt709 ? SWS_CS_ITU709 : SWS_CS_ITU601);
    sws_setColorspaceDetails(s, coef, full_range, coef, 1, 0, 1 << 16, 1 << 16);
    return s;
}

int main(int argc, char **argv)
{
    if (argc != 6 && argc != 7) { fprintf(stderr, "usage: vale-video INPUT START_SECONDS SHM_PATH SLOTS WANT_AUDIO [yuv420p|rgba]\n"); return 2; }
    int rgba = argc == 7 && strcmp(argv[6], "rgba") == 0;
    input = argv[1];
    start_at = atof(argv[2]);
    if (!(start_at >= 0)) start_at = 0;
    shm_path = argv[3];
    int slots = atoi(argv[4]);
    if (slots < 2 || slots > MAX_SLOTS) slots = 8;
    int want_audio = atoi(argv[5]) != 0;
    av_log_set_level(AV_LOG_ERROR);
    avformat_network_init();

    AVFormatContext *f = NULL;
    AVCodecContext *c = NULL;
    int index = -1, r, status = 0;
    pthread_t cmd, audio;
    int audio_started = 0;
    pthread_create(&cmd, NULL, read_commands, NULL);

    if ((r = open_input(&f)) < 0) { send_text(M_ERROR, input, r); return 1; }
    if ((index = pick_video(f)) < 0) { send_text(M_ERROR, "the file has no video stream", 0); return 1; }
    if ((r = open_decoder(f, index, &c)) < 0) { send_text(M_ERROR, "cannot decode the video", r); return 1; }
    AVStream *vs = f->streams[index];
    int w = c->width, h = c->height;
    if (w <= 0 || h <= 0 || w > 16384 || h > 16384) { send_text(M_ERROR, "the video stream has no usable picture size", 0); return 1; }
    int cw = (w + 1) / 2, ch = (h + 1) / 2;
    size_t slot_size = ((rgba ? (size_t)w * h * 4 : (size_t)w * h + 2 * (size_t)cw * ch) + 63) & ~(size_t)63;

    int fd = open(shm_path, O_RDWR | O_CREAT | O_EXCL | O_CLOEXEC, 0600);
    if (fd < 0 || ftruncate(fd, (off_t)(slot_size * slots)) != 0) { send_text(M_ERROR, "cannot make the picture buffer", AVERROR(errno)); return 1; }
    uint8_t *mem = mmap(NULL, slot_size * slots, PROT_READ | PROT_WRITE, MAP_SHARED, fd, 0);
    close(fd);
    if (mem == MAP_FAILED) { unlink(shm_path); send_text(M_ERROR, "cannot map the picture buffer", AVERROR(errno)); return 1; }
    for (int i = 0; i < slots; i++) slot_free[i] = 1;

    AVRational fr_rate = vs->avg_frame_rate;
    double fps = fr_rate.den > 0 ? av_q2d(fr_rate) : 0;
    if (fps <= 0 || fps > 240) fps = vs->r_frame_rate.den > 0 ? av_q2d(vs->r_frame_rate) : 0;
    if (fps <= 0 || fps > 240) fps = 30;
    double length = f->duration != AV_NOPTS_VALUE ? f->duration / (double)AV_TIME_BASE : 0;
    if (length <= 0 && vs->duration != AV_NOPTS_VALUE) length = vs->duration * av_q2d(vs->time_base);
    if (length < 0) length = 0;
    int has_audio = pick_audio(f) >= 0;
    struct __attribute__((packed)) {
        int32_t w, h; double fps, length; int32_t has_audio, bt709, full_range, slots; int64_t slot_size; char codec[32]; int32_t rgba;
    } info = { w, h, fps, length, has_audio, c->colorspace == AVCOL_SPC_BT709, c->color_range == AVCOL_RANGE_JPEG, slots, (int64_t)slot_size, "", rgba };
    snprintf(info.codec, sizeof info.codec, "%s", avcodec_get_name(c->codec_id));
    send_msg(M_INFO, 0, &info, sizeof info);

    if (want_audio && has_audio) audio_started = pthread_create(&audio, NULL, run_audio, NULL) == 0;
    if (!audio_started) send_msg(M_AEND, 0, NULL, 0);

    seek(f);
    double base = origin(f), step = 1.0 / fps, last = -1;
    AVRational tb = vs->time_base;
    AVPacket *pkt = av_packet_alloc();
    AVFrame *fr = av_frame_alloc();
    struct SwsContext *sws = NULL;
    int sws_format = -1;
    AVFrame *rgb = av_frame_alloc();
    long shown = 0;
    int draining = 0, failed = 0;
    while (!stopped()) {
        if (!draining) {
            r = av_read_frame(f, pkt);
            if (r < 0) {
                if (r != AVERROR_EOF) { send_text(M_WARN, "reading stopped early", r); failed = 1; }
                draining = 1;
                avcodec_send_packet(c, NULL);
            } else {
                if (pkt->stream_index == index && avcodec_send_packet(c, pkt) < 0 && shown == 0) failed = 1;
                av_packet_unref(pkt);
            }
        }
        for (;;) {
            r = avcodec_receive_frame(c, fr);
            if (r < 0) break;
            int64_t ts = fr->best_effort_timestamp;
            double t = ts != AV_NOPTS_VALUE ? ts * av_q2d(tb) - base : last + step;
            if (t + step / 2 < start_at) { av_frame_unref(fr); continue; } /* before the time asked for */
            if (t <= last) t = last + step / 100; /* times only go forward */
            last = t;
            if (fr->width != w || fr->height != h) { av_frame_unref(fr); continue; } /* a size change mid-stream: skipped */
            int slot = -1;
            pthread_mutex_lock(&state_lock);
            while (!quit) {
                for (int i = 0; i < slots && slot < 0; i++) if (slot_free[i]) slot = i;
                if (slot >= 0) break;
                pthread_cond_wait(&state_cond, &state_lock);
            }
            if (slot >= 0) slot_free[slot] = 0;
            pthread_mutex_unlock(&state_lock);
            if (slot < 0) { av_frame_unref(fr); break; }
            uint8_t *dst[3] = { mem + slot * slot_size, mem + slot * slot_size + (size_t)w * h, mem + slot * slot_size + (size_t)w * h + (size_t)cw * ch };
            int dst_ls[3] = { w, cw, cw };
            if (rgba) {
                if (fr->format != sws_format) {
                    sws_freeContext(sws);
                    sws = rgba_scaler(w, h, fr->format, info.bt709, info.full_range || fr->format == AV_PIX_FMT_YUVJ420P);
                    sws_format = fr->format;
                }
                /* the slot as a frame whose rows run bottom to top, as a GL framebuffer holds them */
                av_frame_unref(rgb);
                rgb->format = AV_PIX_FMT_RGBA;
                rgb->width = w;
                rgb->height = h;
                rgb->buf[0] = av_buffer_create(mem + slot * slot_size, (size_t)w * h * 4, keep_buffer, NULL, 0);
                rgb->data[0] = mem + slot * slot_size + (size_t)(h - 1) * w * 4;
                rgb->linesize[0] = -w * 4;
                if (!sws || !rgb->buf[0] || (r = sws_scale_frame(sws, rgb, fr)) < 0) {
                    av_frame_unref(fr);
                    send_text(M_ERROR, "cannot convert the picture format", sws && rgb->buf[0] ? r : 0);
                    status = 1;
                    goto out;
                }
            } else if (fr->format == AV_PIX_FMT_YUV420P || fr->format == AV_PIX_FMT_YUVJ420P) {
                av_image_copy_plane(dst[0], w, fr->data[0], fr->linesize[0], w, h);
                av_image_copy_plane(dst[1], cw, fr->data[1], fr->linesize[1], cw, ch);
                av_image_copy_plane(dst[2], cw, fr->data[2], fr->linesize[2], cw, ch);
            } else {
                sws = sws_getCachedContext(sws, w, h, fr->format, w, h, AV_PIX_FMT_YUV420P, SWS_BILINEAR, NULL, NULL, NULL);
                if (!sws) { av_frame_unref(fr); send_text(M_ERROR, "cannot convert the picture format", 0); status = 1; goto out; }
                sws_scale(sws, (const uint8_t *const *)fr->data, fr->linesize, 0, h, dst, dst_ls);
            }
            av_frame_unref(fr);
            int32_t s = slot;
            send_msg(M_FRAME, t, &s, sizeof s);
            shown++;
        }
        if (draining && (r == AVERROR_EOF || r == AVERROR(EAGAIN))) break;
    }
    if (shown == 0 && !stopped()) { send_text(M_ERROR, failed ? "the video cannot be decoded" : "the video has no pictures", 0); status = 1; }
out:
    if (!stopped()) send_msg(M_VEND, 0, NULL, 0);
    /* stay until the client is done with the last pictures and closes stdin */
    pthread_mutex_lock(&state_lock);
    while (!quit) pthread_cond_wait(&state_cond, &state_lock);
    pthread_mutex_unlock(&state_lock);
    unlink(shm_path);
    if (audio_started) pthread_join(audio, NULL);
    sws_freeContext(sws);
    av_frame_free(&rgb);
    av_frame_free(&fr);
    av_packet_free(&pkt);
    avcodec_free_context(&c);
    avformat_close_input(&f);
    (void)cmd;
    return status;
}
